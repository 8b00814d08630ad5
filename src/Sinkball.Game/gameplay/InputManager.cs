using Sinkball.Engine;

/// <summary>Turns taps into game actions: the first tap of a level starts play, a tap on a launcher fires it.</summary>
public sealed class InputManager : MonoSingleton<InputManager>
{
    public const string ShooterTag = "Shooter";

    protected override void Update()
    {
        var input = Scene.Input;
        if (!input.PointerDown) return;
        int fingerId = input.FirstFingerId;
        var events = Scene.EventSystem;
        // Whatever covers the board (a full-screen ad, a modal panel's backdrop, the banner) takes its own taps.
        if (events.IsPointerBlocked(fingerId)) return;
        var game = GameManager.Instance;
        if (game.GetStatus() == GameStatus.Idle)
        {
            if (!events.IsPointerOverGameObject(fingerId) || events.CurrentSelectedGameObject == null) game.StartGame();
        }
        if (game.GetStatus() == GameStatus.Playing)
        {
            var camera = Scene.MainCamera;
            if (camera == null) return;
            var ray = camera.ScreenPointToRay(input.PointerPosition, Scene.Screen.Width, Scene.Screen.Height);
            if (Scene.Physics.Raycast(ray, out var hit) && hit.GameObject.CompareTag(ShooterTag))
                hit.GameObject.GetComponent<Shooter>()?.Shoot();
        }
    }

    /// <summary>
    /// A launcher chosen without the pointer (the keyboard, a gamepad) is fired as a tap on it would fire it: the tap
    /// that starts the level also fires the launcher under it, and a tap while the level is over does nothing.
    /// </summary>
    public void TapLauncher(Shooter shooter)
    {
        var game = GameManager.Instance;
        if (game.GetStatus() == GameStatus.Idle) game.StartGame();
        if (game.GetStatus() == GameStatus.Playing && shooter.IsAlive()) shooter.Shoot();
    }
}
