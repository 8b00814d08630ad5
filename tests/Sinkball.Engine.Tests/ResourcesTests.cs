/*
 * Checks how resource paths are accepted or refused, and how text, templates and sprites are
 * looked up through them. The constructor builds a small content folder on disk and points the
 * static Resources.ContentRoot at it, so it must run before a test loads anything; Dispose removes
 * the folder afterwards. Tests then register factories or prefix loaders and ask for them by path.
 * Because that root is static, the class sits in the "Static" collection, whose tests xUnit does
 * not run in parallel with one another.
 */
using System.Numerics;

namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class ResourcesTests : SceneTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the Guid gives each case its own folder
    /// and leftovers from one run cannot affect another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sinkball-content-" + Guid.NewGuid().ToString("N"));

    public ResourcesTests()
    {
        // Creates _root along with the subfolder. It has to come first, because File.WriteAllText
        // does not create missing directories.
        Directory.CreateDirectory(Path.Combine(_root, "levels"));
        File.WriteAllText(Path.Combine(_root, "levels", "level1.txt"), "board one");
        File.WriteAllText(Path.Combine(_root, "settings.json"), "{}");
        // A file beside the content root that no path may reach.
        File.WriteAllText(_root + "-secret.txt", "secret");
        Resources.ContentRoot = _root;
    }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            // An IOException, such as one from a file still held open, is swallowed so that failed
            // cleanup does not fail a test that passed.
            Directory.Delete(_root, recursive: true);
            File.Delete(_root + "-secret.txt");
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Several entries differ from the existing levels/level1.txt only in form, such as a leading
    /// "./", a doubled slash or a trailing space. They must be refused for how they are written,
    /// even where the file system would resolve them to a real file. "levels/.." is refused too,
    /// although it resolves to the root itself.
    /// </summary>
    public static TheoryData<string> BadPaths => new()
    {
        "",
        "..",
        "../secret.txt",
        "levels/../../etc/passwd",
        "levels/..",
        "./levels/level1.txt",
        "levels/./level1.txt",
        "/etc/passwd",
        "//server/share/x",
        "C:/Windows/win.ini",
        "C:level1.txt",
        "levels\\level1.txt",
        "\\\\server\\share",
        "levels//level1.txt",
        "levels/",
        " levels/level1.txt",
        "levels/level1.txt ",
        "levels/ /x",
        "levels/level1.txt\n",
        "levels/level1.txt\0.png",
        "~/level1.txt",
        "$HOME/x",
        "levels/*.txt",
        "levels/level?.txt",
        "a|b",
        "a\"b",
        "a<b>",
        "%2e%2e/secret.txt",
        "lévels/x",
        "levels\t/x",
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void APathThatCouldLeaveTheContentRootOrIsMalformedIsRejected(string path)
    {
        // The same bad path goes to the checker and then to three callers that take a path, so a
        // caller that skipped the check would be caught. An exception also tells a refused path
        // from an absent file, for which LoadText returns null.
        var e = Assert.Throws<ResourcePathException>(() => Resources.CheckPath(path));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.Throws<ResourcePathException>(() => Resources.LoadText(path));
        Assert.Throws<ResourcePathException>(() => Resources.LoadTemplate(path));
        Assert.Throws<ResourcePathException>(() => Resources.Register(path, () => new GameObject("x")));
    }

    [Theory]
    [InlineData("Prefabs/Ball")]
    [InlineData("Textures/UI/SoundOn")]
    [InlineData("levels/level1.txt")]
    [InlineData("tables/skins-v2.csv")]
    [InlineData("a_b/c d/E-9.json")]
    public void APlainRelativePathIsAccepted(string path)
    {
        // An accepted path comes back unchanged, with no normalising. FilePath then maps it to
        // disk without needing the file to exist: the constructor never writes
        // tables/skins-v2.csv, for example.
        Assert.Equal(path, Resources.CheckPath(path));
        var full = Resources.FilePath(path);
        // The separator is part of the expected prefix because the root name alone would also
        // match the neighbouring "-secret.txt" file, whose full path begins with the same
        // characters.
        Assert.StartsWith(Path.GetFullPath(_root) + Path.DirectorySeparatorChar, full);
    }

    [Fact]
    public void LoadTextReadsUnderTheContentRoot()
    {
        Assert.Equal("board one", Resources.LoadText("levels/level1.txt"));
        Assert.Equal("{}", Resources.LoadText("settings.json"));
        // A well-formed path with no file behind it gives null, not an exception.
        Assert.Null(Resources.LoadText("levels/missing.txt"));
        Assert.Equal(Path.GetFullPath(_root), Resources.ContentRoot);
    }

    [Fact]
    public void TheRejectionNamesThePath()
    {
        var e = Assert.Throws<ResourcePathException>(() => Resources.LoadText("../secret.txt"));
        Assert.Contains("../secret.txt", e.Message);
    }

    [Fact]
    public void ARegisteredTemplateIsFoundByItsPathAndBuildsAFreshTreeEachTime()
    {
        // The factory runs on Instantiate, so two calls must give two separate trees, each with
        // its own Shadow child.
        Resources.Register("Prefabs/Ball", () =>
        {
            var ball = new GameObject("Ball");
            new GameObject("Shadow").Transform.SetParent(ball.Transform);
            return ball;
        });

        Assert.True(Resources.Exists("Prefabs/Ball"));
        Assert.False(Resources.Exists("Prefabs/Hole"));
        Assert.Null(Resources.LoadTemplate("Prefabs/Hole"));
        Assert.Equal("Prefabs/Ball", Resources.LoadTemplate("Prefabs/Ball")!.Path);

        var a = Resources.Instantiate("Prefabs/Ball");
        var b = Resources.Instantiate("Prefabs/Ball");
        Assert.NotSame(a, b);
        Assert.Equal("Ball", a.Name);
        Assert.NotNull(a.Transform.Find("Shadow"));
        // With no parent given, the new object becomes a scene root.
        Assert.Contains(a, Scene.Roots);
        // An unknown path is null from LoadTemplate but an exception from Instantiate, which has
        // no object to return.
        Assert.Throws<ResourcePathException>(() => Resources.Instantiate("Prefabs/Hole"));
    }

    [Fact]
    public void LoadersAnswerForTheirPrefixAndTheirTemplatesAreKept()
    {
        // Records each call to the loader, so the test can tell a kept template from one built
        // again.
        var asked = new List<string>();
        Resources.AddLoader("Levels/", path =>
        {
            asked.Add(path);
            return path.EndsWith("/404") ? null : new Template(path, () => new GameObject(path));
        });

        var t = Resources.LoadTemplate("Levels/3");
        Assert.NotNull(t);
        Assert.Same(t, Resources.LoadTemplate("Levels/3"));
        Assert.Null(Resources.LoadTemplate("Levels/404"));
        Assert.Null(Resources.LoadTemplate("Prefabs/Levels/3"));
        // Levels/3 was loaded twice but asked for once, so the second answer was the kept
        // template. Prefabs/Levels/3 is missing from the list because the prefix must match at the
        // start of the path, not somewhere inside it.
        Assert.Equal(["Levels/3", "Levels/404"], asked);
        Assert.Equal("Levels/3", Resources.Instantiate("Levels/3").Name);
    }

    [Fact]
    public void PicturesAreKnownByRegistrationOrByTheirPrefixsLoaderUntilAReset()
    {
        var asked = new List<string>();
        Sprites.Register("Textures/UI/Star", new Vector2(1, 2));
        Sprites.AddLoader("Textures/Skins/", path =>
        {
            asked.Add(path);
            return path.EndsWith("/Red") ? new Sprite(path, Vector2.One) : null;
        });
        // The expected sprite is a separate value built here, so the comparison is by content:
        // path and size.
        Assert.Equal(new Sprite("Textures/UI/Star", new Vector2(1, 2)), Sprites.Load("Textures/UI/Star"));
        Assert.Equal(Vector2.One, Sprites.Load("Textures/Skins/Red")!.Value.Size);
        Assert.Null(Sprites.Load("Textures/Skins/Blue"));
        Assert.Null(Sprites.Load("Textures/UI/Moon"));
        // A repeated load of a sprite the loader has already supplied; the list checked next must
        // not gain a second Red entry.
        Sprites.Load("Textures/Skins/Red");
        Assert.Equal(["Textures/Skins/Red", "Textures/Skins/Blue"], asked);
        Assert.Throws<ResourcePathException>(() => Sprites.Load("Textures/../secret"));

        // The reset has to drop the registration, the loader and the sprites already supplied. If
        // either the loader or the kept Red sprite survived, the last assertion would find Red
        // again.
        EngineState.ResetAll();
        Assert.Null(Sprites.Load("Textures/UI/Star"));
        Assert.Null(Sprites.Load("Textures/Skins/Red"));
    }

    [Fact]
    public void ARegisteredTemplateWinsOverALoader()
    {
        // The loader is added first and its prefix covers both paths, so the registered Ball wins
        // by kind, not by being earlier. Hole has no registration and falls through to the loader.
        Resources.AddLoader("Prefabs/", path => new Template(path, () => new GameObject("FromLoader")));
        Resources.Register("Prefabs/Ball", () => new GameObject("Registered"));
        Assert.Equal("Registered", Resources.Instantiate("Prefabs/Ball").Name);
        Assert.Equal("FromLoader", Resources.Instantiate("Prefabs/Hole").Name);
    }

    [Fact]
    public void InstantiateUnderAParentKeepsTheTemplatesLocalPlacement()
    {
        Resources.Register("Prefabs/Hole", () =>
        {
            var go = new GameObject("Hole");
            go.Transform.LocalPosition = new Vector3(1, 2, 3);
            go.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
            go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            return go;
        });
        var board = Make("Board", new Vector3(10, 0, 0));
        board.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        board.Transform.LocalScale = new Vector3(2, 2, 2);

        var hole = Resources.Instantiate("Prefabs/Hole", board.Transform);

        Assert.Same(board.Transform, hole.Transform.Parent);
        Assert.DoesNotContain(hole, Scene.Roots);
        VectorAssert.Near(new Vector3(1, 2, 3), hole.Transform.LocalPosition);
        VectorAssert.Near(new Vector3(0, 45, 0), hole.Transform.LocalEulerAngles, 1e-2f);
        VectorAssert.Near(new Vector3(0.5f, 0.5f, 0.5f), hole.Transform.LocalScale);
        // Worked through: local (1,2,3) scaled by 2 is (2,4,6), the 90° yaw turns that to
        // (6,4,-2), and the board's position moves it to (16,4,-2). Only this world position
        // depends on the parent; the local values above stay as the factory set them.
        VectorAssert.Near(board.Transform.TransformPoint(new Vector3(1, 2, 3)), hole.Transform.Position);
    }

    [Fact]
    public void InstantiateAwakesTheCopyAfterItsTemplateFilledItIn()
    {
        Resources.Register("Prefabs/Launcher", () =>
        {
            var go = new GameObject("Launcher");
            Add(go, "L");
            // Runs inside Instantiate, while the factory is still building: adding the component
            // must not have raised Awake yet.
            Assert.Empty(Calls.Entries);
            return go;
        });
        var board = Make("Board");

        var launcher = Resources.Instantiate("Prefabs/Launcher", board.Transform);

        Assert.Equal(["L:Awake", "L:OnEnable"], Calls.Entries);
        // The label read during Awake is already "L", so a component can rely in Awake on what the
        // factory assigned.
        Assert.Equal("L", launcher.GetComponent<Recorder>()!.LabelAtAwake);
    }

    [Fact]
    public void InstantiateUnderAHiddenParentWaitsToAwake()
    {
        Resources.Register("Prefabs/Panel", () =>
        {
            var go = new GameObject("Panel");
            Add(go, "P");
            return go;
        });
        var hidden = Make("Hidden");
        hidden.SetActive(false);

        Resources.Instantiate("Prefabs/Panel", hidden.Transform);
        // Under an inactive parent neither Awake nor OnEnable is raised. Both wait, in that order,
        // until the parent is switched on.
        Assert.Empty(Calls.Entries);
        hidden.SetActive(true);
        Assert.Equal(["P:Awake", "P:OnEnable"], Calls.Entries);
    }
}
