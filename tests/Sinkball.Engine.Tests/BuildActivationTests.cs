/*
 * Checks when a component awakes if its object is switched on while Scene.Build is still running.
 * A copy made by scene.Instantiate is already finished and awakes inside SetActive, whereas an
 * object created directly in the build callback waits for the end of that build.
 */
using Sinkball.Engine;

[Collection("Static")]
public sealed class BuildActivationTests
{
    private sealed class Wakes : Component
    {
        public bool Awake_;
        protected internal override void Awake() => Awake_ = true;
    }

    [Fact]
    public void Showing_a_finished_hidden_object_inside_another_build_wakes_it_at_once()
    {
        EngineState.ResetAll();
        var scene = new Scene();
        Scene.Active = scene;
        var template = new Template("Prefabs/Hidden", () =>
        {
            var go = new GameObject("Hidden");
            go.SetActive(false);
            go.AddComponent<Wakes>();
            return go;
        });
        bool awakeWhenShown = false;
        scene.Build(() =>
        {
            var copy = scene.Instantiate(template);
            copy.SetActive(true);
            // Read inside the callback, because a reading taken after the outer build could not
            // tell waking at once from waking at its end.
            awakeWhenShown = copy.GetComponent<Wakes>()!.Awake_;
            return 0;
        });
        Assert.True(awakeWhenShown);
    }

    [Fact]
    public void Showing_a_hidden_object_of_the_build_being_filled_wakes_it_with_that_build()
    {
        EngineState.ResetAll();
        var scene = new Scene();
        Scene.Active = scene;
        Wakes w = null!;
        // Starts as true so that the check below fails if the callback never runs.
        bool awakeInside = true;
        scene.Build(() =>
        {
            var go = new GameObject("Late");
            go.SetActive(false);
            w = go.AddComponent<Wakes>();
            go.SetActive(true);
            awakeInside = w.Awake_;
            return 0;
        });
        Assert.False(awakeInside);
        Assert.True(w.Awake_);
    }
}
