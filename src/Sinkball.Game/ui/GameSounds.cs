using Sinkball.Engine;

/// <summary>
/// The game's three sounds, made in code at start-up: a short soft click for buttons, a low plop for a
/// ball dropping into a hole, and a rising chime for a won level. The clip group names them by path.
/// </summary>
public static class GameSounds
{
    public const string Click = "Sounds/Click";
    public const string BallIntoHole = "Sounds/BallIntoHole";
    public const string Win = "Sounds/Win";

    private const int Rate = AudioClip.ReferenceRate;

    /// <summary>Registers the three sounds with the engine's audio (again after a reset); safe to repeat.</summary>
    public static void Register()
    {
        if (!Audio.HasClip(Click)) Audio.RegisterClip(Click, MakeClick);
        if (!Audio.HasClip(BallIntoHole)) Audio.RegisterClip(BallIntoHole, MakeBallIntoHole);
        if (!Audio.HasClip(Win)) Audio.RegisterClip(Win, MakeWin);
    }

    // About 50 ms: a high sine tick that dies away in a few milliseconds over a breath of soft noise.
    public static AudioClip MakeClick() => AudioClip.Generated(Click, 0.05f, static (buffer, rate) =>
    {
        Synth.AddTone(buffer, rate, 0, 2200, 1500, 0.012, amplitude: 0.8, attack: 0.0008, decay: 0.006);
        Synth.AddTone(buffer, rate, 0, 1100, 900, 0.012, amplitude: 0.35, attack: 0.001, decay: 0.009);
        Synth.AddNoise(buffer, rate, 0, amplitude: 0.25, attack: 0.0005, decay: 0.003, cutoffHz: 3000, seed: 7);
        Synth.Normalize(buffer, 0.45f);
        Synth.FadeOut(buffer, rate, 0.01);
    }, Rate);

    // About 220 ms: a low round tone that falls from 330 Hz to 110 Hz, with a soft thud under its start.
    public static AudioClip MakeBallIntoHole() => AudioClip.Generated(BallIntoHole, 0.22f, static (buffer, rate) =>
    {
        Synth.AddTone(buffer, rate, 0, 330, 110, 0.09, amplitude: 1.0, attack: 0.004, decay: 0.06);
        Synth.AddTone(buffer, rate, 0, 660, 220, 0.06, amplitude: 0.15, attack: 0.003, decay: 0.03);
        Synth.AddNoise(buffer, rate, 0, amplitude: 0.3, attack: 0.002, decay: 0.015, cutoffHz: 500, seed: 11);
        Synth.Normalize(buffer, 0.6f);
        Synth.FadeOut(buffer, rate, 0.03);
    }, Rate);

    // About 1.2 s: four bell notes climbing a major arpeggio, each over the last one's ring.
    public static AudioClip MakeWin() => AudioClip.Generated(Win, 1.2f, static (buffer, rate) =>
    {
        double[] notes = [523.25, 659.26, 783.99, 1046.5];
        for (int n = 0; n < notes.Length; n++)
        {
            double start = n * 0.12;
            double hz = notes[n];
            double level = 0.8 + 0.1 * n; // the top note sings out a little more
            Synth.AddTone(buffer, rate, start, hz, hz, 0, amplitude: level, attack: 0.006, decay: 0.32);
            Synth.AddTone(buffer, rate, start, hz * 2, hz * 2, 0, amplitude: level * 0.25, attack: 0.004, decay: 0.16);
            Synth.AddTone(buffer, rate, start, hz * 3.01, hz * 3.01, 0, amplitude: level * 0.08, attack: 0.003, decay: 0.07);
        }
        Synth.Normalize(buffer, 0.5f);
        Synth.FadeOut(buffer, rate, 0.15);
    }, Rate);
}
