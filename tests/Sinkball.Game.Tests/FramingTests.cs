/*
 * Checks that boards of any shipped size are framed well: camera height, edge planes, board
 * position and the view on tall screens. Most tests start a GameHarness, build a level or call a
 * manager directly, and project world points through the main camera to compare them with pixel
 * limits. The screen scaler test builds a small scene by hand instead, so that it controls the
 * starting field of view and match value.
 */
using System.Numerics;
using Sinkball.Engine;

[Collection("Static")]
public sealed class FramingTests
{
    /// <summary>
    /// Up to width 5 the height stays at 8, and each further column adds 1.2: width 9 gives 8 + 4 *
    /// 1.2 = 12.8.
    /// </summary>
    [Theory]
    [InlineData(1, 8f)]
    [InlineData(5, 8f)]
    [InlineData(6, 9.2f)]
    [InlineData(7, 10.4f)]
    [InlineData(9, 12.8f)]
    [InlineData(12, 16.4f)]
    public void The_camera_rises_with_the_board_width(int width, float height)
    {
        var h = new GameHarness(startLevel: 1);
        CameraController.Instance.Reset(width);
        var cam = h.Scene.MainCamera!;
        Assert.Equal(height, cam.Transform.Position.Y, 4);
        // Z stays fixed while the height changes, so the camera has to tilt to keep the origin in
        // the middle, which the projection below checks.
        Assert.Equal(GameApp.CameraStart.Z, cam.Transform.Position.Z, 4);
        // It looks at the board's centre: the origin projects to the middle of the screen.
        var centre = cam.WorldToScreenPoint(Vector3.Zero, 720, 1280);
        Assert.Equal(360f, centre.X, 1);
        Assert.Equal(640f, centre.Y, 1);
    }

    [Fact]
    public void The_edge_planes_sit_on_the_borders_of_a_five_by_four_board()
    {
        var h = new GameHarness(startLevel: 1);
        var pm = PlaneManager.Instance;
        // The first argument is the centre of the near left cell. The borders lie half a cell
        // outside it: left is -2 - 0.5 = -2.5 and right is -2.5 + 5 = 2.5, while down is -1.5 -
        // 0.5 = -2 and up is -2 + 4 = 2. Each plane moves along one axis and keeps the cell's
        // other coordinate.
        pm.UpdatePosition(new Vector3(-2, 0, -1.5f), 5, 4);
        Assert.Equal(new Vector3(-2.5f, 0, -1.5f), pm.leftPlane!.Position);
        Assert.Equal(new Vector3(2.5f, 0, -1.5f), pm.rightPlane!.Position);
        Assert.Equal(new Vector3(-2, 0, 2), pm.upPlane!.Position);
        Assert.Equal(new Vector3(-2, 0, -2), pm.downPlane!.Position);
    }

    [Fact]
    public void Every_shipped_board_is_centred_and_fits_the_reference_screen()
    {
        var h = new GameHarness(startLevel: 1);
        int n = LevelManager.Instance.levelDict.Count;
        // Levels are numbered from 1 without gaps, so the count is also the last level.
        for (int level = 1; level <= n; level++)
        {
            LevelManager.Instance.CreateLevel(level);
            var model = h.Model;
            // The model's position is the centre of its near left cell. A board 5 wide starts at
            // -2.5 + 0.5 = -2, which puts its middle at x = 0.
            Assert.Equal(new Vector3(-model.Width * 0.5f + 0.5f, 0, -model.Height * 0.5f + 0.5f), model.Transform.Position);
            var cam = h.Scene.MainCamera!;
            // The four outer corners of the board, at the top of a launcher, stay inside the screen with a margin.
            foreach (var corner in new[] { new Vector3(-model.Width / 2f, 0.6f, -model.Height / 2f), new Vector3(model.Width / 2f, 0.6f, model.Height / 2f),
                                           new Vector3(-model.Width / 2f, 0.6f, model.Height / 2f), new Vector3(model.Width / 2f, 0.6f, -model.Height / 2f) })
            {
                var p = cam.WorldToScreenPoint(corner, 720, 1280);
                Assert.True(p.X > 10 && p.X < 710 && p.Y > 150 && p.Y < 1130, $"level {level}: corner {corner} projects to {p}");
            }
        }
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(900, 1950)]
    public void No_board_is_left_small_in_the_middle_of_the_screen(int width, int height)
    {
        var h = new GameHarness(startLevel: 1, screenWidth: width, screenHeight: height);
        var cam = h.Scene.MainCamera!;
        int n = LevelManager.Instance.levelDict.Count;
        // Small boards are collected instead of asserted one by one, so a failure lists every
        // level concerned.
        var small = new List<string>();
        for (int level = 1; level <= n; level++)
        {
            LevelManager.Instance.CreateLevel(level);
            var model = h.Model;
            float reachX = 0, reachY = 0;
            // Projects the eight corners of a box from the floor up to one ball's diameter above a
            // launcher. Reach is the distance from the screen's middle as a share of half its
            // size, so x = 630 on a 720 wide screen gives 270 / 360 = 0.75.
            foreach (float x in new[] { -model.Width / 2f, model.Width / 2f })
                foreach (float y in new[] { 0f, Templates.LauncherHeight + 2 * Templates.BallRadius })
                    foreach (float z in new[] { -model.Height / 2f, model.Height / 2f })
                    {
                        var p = cam.WorldToScreenPoint(new Vector3(x, y, z), width, height);
                        reachX = MathF.Max(reachX, MathF.Abs(p.X - width / 2f) / (width / 2f));
                        reachY = MathF.Max(reachY, MathF.Abs(p.Y - height / 2f) / (height / 2f));
                    }
            // From the middle, a board reaches three quarters of the way to the sides or half the way to the top or bottom.
            if (reachX < 0.75f && reachY < 0.48f) small.Add($"level {level} ({model.Width}x{model.Height}) reaches {reachX:0.00} of the width, {reachY:0.00} of the height");
        }
        Assert.Empty(small);
    }

    [Theory]
    [InlineData(720, 1280, 0f, 1f)]          // the reference shape: nothing changes
    [InlineData(1280, 720, 0f, 1f)]          // wider: nothing changes
    [InlineData(900, 1950, 10.2339f, 0f)]    // 19.5:9 against 16:9: about 10.23 degrees more, matched to width
    public void The_screen_scaler_widens_the_view_on_tall_screens(int w, int hgt, float extraFov, float match)
    {
        EngineState.ResetAll();
        var scene = new Scene();
        // The size is set before Build, so the scaler created inside it finds the final
        // dimensions.
        scene.Screen.Width = w;
        scene.Screen.Height = hgt;
        Camera cam = null!;
        CanvasScaler scaler = null!;
        scene.Build(() =>
        {
            var camObj = new GameObject("Main Camera");
            cam = camObj.AddComponent<Camera>();
            // The field of view starts at 60 and the match at 1, so the first two cases show both
            // left alone and the third shows both changed.
            cam.FieldOfView = 60;
            var canvas = new GameObject("Canvas");
            scaler = canvas.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new Vector2(720, 1280);
            scaler.MatchWidthOrHeight = 1f;
            canvas.AddComponent<ScreenScaler>();
            return 0;
        });
        Assert.Equal(60 + extraFov, cam.FieldOfView, 3);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }
}
