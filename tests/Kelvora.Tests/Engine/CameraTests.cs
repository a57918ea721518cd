/*
 * Checks how the main camera converts between screen pixels and world units, and which camera
 * counts as the main one. Each test builds its cameras in the scene callback of EngineRun, whose
 * width and height set the screen that the conversions use.
 */
using System.Numerics;

namespace Kelvora.Tests.Engine;

public class CameraTests
{
    /// <summary>
    /// Half the width is 5 * 16 / 9 = 8.8889 units, whatever the pixel size. The screen's y grows
    /// upwards: (0, 0) is the bottom left corner, and with the camera at (1, 1) the top centre
    /// (960, 1080) maps to (1, 1 + 5).
    /// </summary>
    [Theory]
    // screen size, camera at, screen point -> world point (half the view is 5 units high)
    [InlineData(1280, 720, 0, 0, 640, 360, 0, 0)]
    [InlineData(1280, 720, 0, 0, 0, 0, -8.8889f, -5)]
    [InlineData(1280, 720, 0, 0, 1280, 720, 8.8889f, 5)]
    [InlineData(1280, 720, 3, -2, 640, 360, 3, -2)]
    [InlineData(1920, 1080, 0, 0, 1920, 540, 8.8889f, 0)]
    [InlineData(1920, 1080, 1, 1, 960, 1080, 1, 6)]
    [InlineData(640, 360, 0, 0, 320, 0, 0, -5)]
    public void ScreenPointsMapToWorldPointsAndBack(int width, int height, float camX, float camY,
        float sx, float sy, float wx, float wy)
    {
        using var run = new EngineRun(rt => SceneParts.Camera(rt, camX, camY), width: width, height: height);
        var cam = run.Runtime.MainCamera!;

        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 0));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        Assert.Equal(0f, world.Z);

        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void ARayThroughAScreenPointStartsAtTheCameraAndLooksIntoTheScene()
    {
        using var run = new EngineRun(rt => SceneParts.Camera(rt, 1, 2));
        // The view is 10 units high over 720 px, so 72 px right of the centre is one unit: x is 1
        // + 1 = 2. The ray keeps the camera's depth, -10, whereas ScreenToWorldPoint gives z 0.
        var ray = run.Runtime.MainCamera!.ScreenPointToRay(new Vector2(640 + 72, 360));

        Assert.Equal(new Vector3(2, 2, -10), ray.Origin);
        Assert.Equal(Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void TheMainCameraIsTheFirstShownOne()
    {
        using var run = new EngineRun(rt =>
        {
            SceneParts.Camera(rt, 1, 0).GameObject.Name = "first";
            SceneParts.Camera(rt, 2, 0).GameObject.Name = "second";
        });
        Assert.Equal("first", run.Runtime.MainCamera!.GameObject.Name);
        // MainCamera is read again after this, because the choice follows which cameras are shown
        // at that moment.
        run.Object("first").SetActive(false);
        Assert.Equal("second", run.Runtime.MainCamera!.GameObject.Name);
    }
}
