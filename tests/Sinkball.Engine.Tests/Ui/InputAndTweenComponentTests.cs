/*
 * Checks a text field, a tween component and a clip animation by feeding input to the scene and
 * stepping its host. MakeField and Type serve the field tests: one builds a field with its text
 * and placeholder, the other sends characters and a key through a single frame. MakePunch gives
 * the tween tests a widget whose scale punch waits for Restart. Typed input is acted on in a step,
 * whereas the effects of SetActive, Restart and Rewind are mostly checked with no step between.
 */
using System.Numerics;

namespace Sinkball.Engine.Tests.Ui;

/// <summary>The text field, the tween set up on an object, and an animation that plays on its own.</summary>
[Collection("Static")]
public sealed class InputAndTweenComponentTests : SceneTest
{
    /// <summary>
    /// A limit of 0 cuts nothing off. The text and the placeholder are children of the field: it
    /// writes its value into the first and hides the second once it is focused or filled, so both
    /// must be assigned before a test reads them.
    /// </summary>
    private InputField MakeField(InputContentType type = InputContentType.IntegerNumber, int limit = 0)
    {
        var canvas = Make("Canvas");
        canvas.AddComponent<Canvas>();
        var field = Make("Field", parent: canvas.Transform).AddComponent<InputField>();
        field.Size = new Vector2(300, 90);
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.TextComponent = Make("Text", parent: field.Transform).AddComponent<Text>();
        field.Placeholder = Make("Placeholder", parent: field.Transform).AddComponent<Text>();
        return field;
    }

    /// <summary>
    /// Characters and key go in before the one step, so the field handles them in the same frame
    /// and "ab" is reported as one change, not two. The key's release is fed after the step and is
    /// seen only by the next one.
    /// </summary>
    private void Type(string chars, Key key = Key.None)
    {
        foreach (char c in chars) Scene.Input.FeedChar(c);
        if (key != Key.None) Scene.Input.FeedKeyDown(key);
        Host.Step();
        if (key != Key.None) Scene.Input.FeedKeyUp(key);
    }

    [Fact]
    public void A_field_takes_typing_only_while_selected()
    {
        var field = MakeField(InputContentType.Standard);
        Type("ab");
        Assert.Equal("", field.Value);
        Assert.True(field.Placeholder!.GameObject.ActiveSelf);

        Host.Tap(field.ScreenCenter);
        Assert.True(field.IsFocused);
        Assert.False(field.Placeholder.GameObject.ActiveSelf);
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        // Three calls make three frames and three changes: "ab", then "a" after Backspace, then
        // "ac", where the line break is dropped.
        Type("ab");
        Type("", Key.Backspace);
        Type("c\n");
        Assert.Equal("ac", field.Value);
        Assert.Equal(["ab", "a", "ac"], changes);
        // A caret may follow the text while the field has focus, so only the start is compared.
        Assert.StartsWith("ac", field.TextComponent!.Value);

        string? ended = null;
        field.EndEdit += v => ended = v;
        Type("", Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("ac", ended);
        Assert.Equal("ac", field.TextComponent.Value); // no caret once editing ends
        Type("zz");
        Assert.Equal("ac", field.Value);
    }

    /// <summary>
    /// Characters that do not fit are dropped and the rest is kept. In "1-2" the minus is not
    /// first, which leaves "12"; "4x5.6" loses the x and the point, which leaves "456". With a
    /// limit of 4, "123456" stops at "1234".
    /// </summary>
    [Theory]
    [InlineData("-12", 0, "-12")]
    [InlineData("1-2", 0, "12")]
    [InlineData("4x5.6", 0, "456")]
    [InlineData("123456", 4, "1234")]
    public void A_number_field_keeps_digits_a_leading_minus_and_its_limit(string typed, int limit, string kept)
    {
        var field = MakeField(InputContentType.IntegerNumber, limit);
        Host.Tap(field.ScreenCenter);
        Type(typed);
        Assert.Equal(kept, field.Value);
    }

    [Fact]
    public void Text_set_from_code_shows_at_once_and_a_hidden_field_gives_up_the_selection()
    {
        var field = MakeField();
        // No step runs between this call and the checks, so the call itself must update the text
        // and hide the placeholder.
        field.SetTextWithoutNotify("7");
        Assert.Equal("7", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.GameObject.ActiveSelf);
        Host.Tap(field.ScreenCenter);
        // The tap selected the field. Hiding it has to clear the selection at once, or the event
        // system would go on naming a hidden object.
        field.GameObject.SetActive(false);
        Assert.Null(Scene.EventSystem.CurrentSelectedGameObject);
    }

    // ------------------------------------------------------------------ tween component

    private (TweenComponent tween, Text text) MakePunch(float amount = 0.5f, float duration = 0.4f)
    {
        // The tween shares its object with the Text, so its effect is read from VisualScale. With
        // the default numbers the peak is 1 + 0.5 = 1.5, reached halfway through the 0.4 s.
        var text = Make("Count").AddComponent<Text>();
        var tween = text.GameObject.AddComponent<TweenComponent>();
        tween.Kind = TweenComponentKind.PunchScale;
        tween.Amount = new Vector3(amount, amount, 0);
        tween.Duration = duration;
        return (tween, text);
    }

    [Fact]
    public void A_punch_grows_the_widget_and_comes_back_and_a_restart_begins_again_from_the_start()
    {
        var (tween, text) = MakePunch();
        // PlayOnEnable was left unset, so a step alone starts nothing.
        Host.Step();
        Assert.False(tween.IsPlaying);
        Assert.Equal(1f, text.VisualScale);

        tween.Restart();
        Host.RunSeconds(0.2f);
        VectorAssert.Near(1.5f, text.VisualScale, 0.01f);
        // 0.3 s in, the punch is on its way back: below the peak and not yet at rest.
        Host.RunSeconds(0.1f);
        Assert.InRange(text.VisualScale, 1.01f, 1.49f);

        // Restarting mid-punch starts from the rest scale, so the peak stays where it was.
        tween.Restart();
        Assert.Equal(1f, text.VisualScale);
        Host.RunSeconds(0.2f);
        VectorAssert.Near(1.5f, text.VisualScale, 0.01f);
        // 0.2 + 0.25 = 0.45 s is past the duration of 0.4 s, so the punch is over. Both plays
        // count, the interrupted one too.
        Host.RunSeconds(0.25f);
        Assert.False(tween.IsPlaying);
        Assert.Equal(1f, text.VisualScale);
        Assert.Equal(2, tween.PlayCount);
    }

    [Fact]
    public void Rewind_stops_and_restores_and_hiding_the_object_rewinds_it()
    {
        var (tween, text) = MakePunch();
        Host.Step();
        tween.Restart();
        Host.RunSeconds(0.1f);
        // Rewind restores the scale without waiting for a frame, and the 0.2 s run after it shows
        // that the tween has really stopped.
        tween.Rewind();
        Assert.False(tween.IsPlaying);
        Assert.Equal(1f, text.VisualScale);
        Host.RunSeconds(0.2f);
        Assert.Equal(1f, text.VisualScale);

        tween.Restart();
        Host.RunSeconds(0.1f);
        text.GameObject.SetActive(false);
        Assert.Equal(1f, text.VisualScale);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void A_looping_move_set_to_play_on_enable_bobs_a_widget_about_its_place_until_hidden()
    {
        var image = Make("Hand").AddComponent<Image>();
        image.Position = new Vector2(10, 20);
        var bob = image.GameObject.AddComponent<TweenComponent>();
        bob.Kind = TweenComponentKind.MoveBy;
        bob.Amount = new Vector3(0, 30, 0);
        bob.Duration = 0.5f;
        bob.Ease = Ease.Linear;
        // -1 repeats without end, and Yoyo runs every second pass backwards.
        bob.Loops = -1;
        bob.LoopType = LoopType.Yoyo;
        bob.PlayOnEnable = true;
        // PlayOnEnable was set while the object was already active, so it is hidden and shown to
        // give the tween an enable to react to.
        image.GameObject.SetActive(false);
        image.GameObject.SetActive(true); // shown: it plays
        Assert.True(bob.IsPlaying);
        Host.RunSeconds(0.25f);
        // Halfway through the first pass of 0.5 s: 20 + 30 / 2 = 35.
        Assert.Equal(35f, image.Position.Y, 1);
        Host.RunSeconds(0.5f);
        // 0.75 s in all is the middle of the second pass, which comes back from 50: 50 - 15 = 35.
        Assert.Equal(35f, image.Position.Y, 1);
        Assert.Equal(10f, image.Position.X);
        image.GameObject.SetActive(false);
        Assert.Equal(new Vector2(10, 20), image.Position);
    }

    [Fact]
    public void Plain_objects_are_scaled_and_moved_through_their_transform_and_fades_restore_their_alpha()
    {
        var go = Make("Thing", new Vector3(1, 2, 3));
        var scale = go.AddComponent<TweenComponent>();
        scale.Kind = TweenComponentKind.ScaleTo;
        scale.Amount = new Vector3(2, 2, 2);
        scale.Duration = 0.2f;
        Host.Step();
        scale.Restart();
        // 0.25 s outlasts the 0.2 s tween, so Rewind has to work on a tween that has already
        // finished.
        Host.RunSeconds(0.25f);
        VectorAssert.Near(new Vector3(2, 2, 2), go.Transform.LocalScale);
        scale.Rewind();
        VectorAssert.Near(Vector3.One, go.Transform.LocalScale);

        var text = Make("Label").AddComponent<Text>();
        var fade = text.GameObject.AddComponent<TweenComponent>();
        fade.Kind = TweenComponentKind.FadeTo;
        fade.Amount = Vector3.Zero;
        fade.Duration = 0.2f;
        fade.Restart();
        Host.RunSeconds(0.25f);
        Assert.Equal(0f, text.Alpha);
        fade.Rewind();
        Assert.Equal(1f, text.Alpha);
    }

    // ------------------------------------------------------------------ animation

    [Fact]
    public void An_animation_that_plays_automatically_is_playing_as_soon_as_its_template_is_placed()
    {
        // Starts at a value the clip does not pass, so the 0 checked below can only come from a
        // real sample.
        float sampled = -1;
        var clip = new AnimationClip("Pop", 0.5f, loop: false, (_, t) => sampled = t);
        var template = new Template("Prefabs/Test/Pop", () =>
        {
            var go = new GameObject("Pop");
            var anim = go.AddComponent<Animation>();
            anim.Clip = clip;
            anim.PlayAutomatically = true;
            return go;
        });
        // No step follows before the checks, so placing the copy must itself start the clip and
        // take the sample at time 0.
        var copy = Scene.Instantiate(template);
        var animation = copy.GetComponent<Animation>()!;
        var finishedAt = new List<float>();
        // Stores the last sample at the moment of the event, so a single 0.5 shows that it came
        // once and that the clip had reached its end first.
        animation.Finished += () => finishedAt.Add(sampled);
        Assert.True(animation.IsPlaying);
        Assert.Equal(0f, sampled);
        Assert.True(Host.RunUntil(() => !animation.IsPlaying, 1f));
        Assert.Equal(0.5f, sampled);
        // Its end is announced once, after the last sample.
        Host.Steps(10);
        Assert.Equal([0.5f], finishedAt);

        copy.SetActive(false);
        copy.SetActive(true);
        Assert.True(animation.IsPlaying);
    }
}
