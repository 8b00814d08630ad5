/*
 * Feeds pointer events to a button that has a ButtonPressTween and checks its visual scale,
 * whether the tween is running and how many clicks were counted. xUnit creates a new instance for
 * each test case, so the constructor gives each one a fresh scene and a click count of 0. Press
 * and Release queue an event and then step one frame, since the tests look at the result of input
 * only after a step. Time passes only through the host's steps.
 */
using System.Numerics;
using Sinkball.Engine;

[Collection("Static")]
public sealed class ButtonPressTweenTests
{
    /// <summary>
    /// With the 300 by 120 button centred on this point, x runs from 210 to 510, so OffButton at x
    /// 50 lies well outside.
    /// </summary>
    private static readonly Vector2 OnButton = new(360, 640);
    private static readonly Vector2 OffButton = new(50, 50);

    private readonly Scene _scene;
    private readonly HeadlessHost _host;
    private readonly Button _button;
    private readonly TweenComponent _tween;
    private int _clicks;

    public ButtonPressTweenTests()
    {
        EngineState.ResetAll();
        _scene = new Scene("Buttons");
        Scene.Active = _scene;
        _host = new HeadlessHost(_scene);
        _button = _scene.Build(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("BtnPlay");
            go.Transform.SetParent(canvas.Transform, false);
            // The press tween first: in a build the order of the components does not matter.
            go.AddComponent<ButtonPressTween>();
            var button = go.AddComponent<Button>();
            button.Size = new Vector2(300, 120);
            button.AddListener(() => _clicks++);
            return button;
        });
        // Made by the press tween's creation callback, at the end of the build.
        _tween = _button.GetComponent<ButtonPressTween>()!.Tween!;
        _host.Step();
    }

    private void Press(Vector2 at)
    {
        _scene.Input.FeedPointerDown(at);
        _host.Step();
    }

    private void Release(Vector2 at)
    {
        _scene.Input.FeedPointerUp(at);
        _host.Step();
    }

    [Fact]
    public void Pressing_shrinks_the_button_and_holds_releasing_puts_it_back()
    {
        _scene.Time.TimeScale = 0f; // interface motion runs while the game's time stands still
        Press(OnButton);
        Assert.True(_tween.IsPlaying);
        _host.RunSeconds(0.3f);
        Assert.Equal(0.92f, _button.VisualScale, 4);

        Release(OnButton);
        // Checked one frame after the release: the scale jumps back to 1 at once instead of easing
        // back.
        Assert.Equal(1f, _button.VisualScale);
        Assert.False(_tween.IsPlaying);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Sliding_off_a_pressed_button_rewinds_its_tween_midway()
    {
        Press(OnButton);
        // One more frame puts the tween partway. The upper bound of 0.9999 below shows that it has
        // really begun to shrink.
        _host.Step();
        Assert.InRange(_button.VisualScale, 0.92f, 0.9999f);

        _scene.Input.FeedPointerMove(OffButton);
        _host.Step();
        Assert.Equal(1f, _button.VisualScale);
        Assert.False(_tween.IsPlaying);
        // Runs past the tween's full length to show that the rewound tween does not carry on by
        // itself.
        _host.RunSeconds(0.3f);
        Assert.Equal(1f, _button.VisualScale);

        Release(OffButton);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_second_press_restarts_from_the_start_scale()
    {
        Press(OnButton);
        _host.RunSeconds(0.3f);
        Release(OffButton);
        Press(OnButton);
        // The first press had reached 0.92. Being above it one frame after the second press means
        // the tween began again from full size.
        Assert.True(_button.VisualScale > 0.92f);
        _host.RunSeconds(0.3f);
        Assert.Equal(0.92f, _button.VisualScale, 4);
    }

    [Theory]
    [InlineData("press")]
    [InlineData("release")]
    [InlineData("leave")]
    public void A_button_that_is_not_interactable_keeps_its_tween_untouched(string what)
    {
        // For "release" and "leave" the button is first pressed and fully shrunk while still
        // interactable, so the expected scale is the held 0.92. For "press" it is the untouched 1.
        if (what != "press")
        {
            Press(OnButton);
            _host.RunSeconds(0.3f);
        }
        _button.Interactable = false;
        float before = _button.VisualScale;

        switch (what)
        {
            case "press":
                Press(OnButton);
                _host.RunSeconds(0.3f);
                break;
            case "release":
                Release(OnButton);
                break;
            case "leave":
                _scene.Input.FeedPointerMove(OffButton);
                _host.Step();
                break;
        }

        Assert.Equal(before, _button.VisualScale);
        Assert.False(_tween.IsPlaying);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void The_press_effect_can_be_set_up_in_the_scene()
    {
        var go = _scene.Build(() =>
        {
            var o = new GameObject("BtnSettings");
            o.Transform.SetParent(_button.Transform.Parent, false);
            var b = o.AddComponent<Button>();
            b.Position = new Vector2(0, 400);
            // Added by hand before the build ends, so the press tween adopts this component with
            // its 1.1 scale and 0.2 s instead of making its own. The single TweenComponent checked
            // below proves it.
            var t = o.AddComponent<TweenComponent>();
            t.Kind = TweenComponentKind.ScaleTo;
            t.Amount = new Vector3(1.1f, 1.1f, 1f);
            t.Duration = 0.2f;
            t.Unscaled = true;
            o.AddComponent<ButtonPressTween>();
            return o;
        });
        _host.Step();
        Assert.Same(go.GetComponent<TweenComponent>(), go.GetComponent<ButtonPressTween>()!.Tween);
        Assert.Single(go.Components.OfType<TweenComponent>());

        Press(OnButton + new Vector2(0, 400));
        // Half of the 0.2 s duration, so the scale must lie between 1 and 1.1. The further 0.2 s
        // below takes it past the end, where it holds 1.1.
        _host.RunSeconds(0.1f);
        Assert.InRange(go.GetComponent<Button>()!.VisualScale, 1.01f, 1.099f);
        _host.RunSeconds(0.2f);
        Assert.Equal(1.1f, go.GetComponent<Button>()!.VisualScale, 4);
    }
}
