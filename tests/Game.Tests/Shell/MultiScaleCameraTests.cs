using Engine.Hosts;
using Policy = Game.Client.Shell.Scenes.MultiScaleCamera.ScalePolicy;

namespace Game.Tests.Shell;

/// <summary>The camera aspect component of layouts: what each scale policy sets on the main camera.</summary>
public class MultiScaleCameraTests
{
    [Theory]
    // policy, screen width, height -> aspect forced (0: none), orthographic size; desired 1280 x 720 at 100 pixels a unit
    [InlineData(Policy.SHOW_ALL, 2340, 1080, 0f, 9f)]       // untouched
    [InlineData(Policy.EXACT_FIT, 2340, 1080, 1.7777778f, 3.6f)]
    [InlineData(Policy.FIXED_HEIGHT, 2340, 1080, 0f, 2.9538462f)] // wider screen: shrunk by 16:9 / 2.1667
    [InlineData(Policy.FIXED_HEIGHT, 1024, 768, 0f, 3.6f)]
    [InlineData(Policy.FIXED_WIDTH, 1024, 768, 0f, 4.8f)]      // narrower screen: grown by 16:9 / 4:3
    [InlineData(Policy.FIXED_WIDTH, 2340, 1080, 0f, 3.6f)]
    [InlineData(Policy.NO_BORDER, 1024, 768, 0f, 3.6f)]
    [InlineData(Policy.STRETCH, 1024, 768, 1.7777778f, 9f)]    // only the aspect
    public void Each_policy_fits_the_main_camera_to_the_desired_size(Policy policy, int width, int height, float aspect, float size)
    {
        using var host = new HeadlessHost();
        (Screen.Width, Screen.Height) = (width, height);
        MainCamera.Aspect = null;
        MainCamera.OrthographicSize = 9f;
        try
        {
            var camera = new SceneObject("Camera").Add<MultiScaleCamera>();
            camera.scalePolicy = policy;
            camera.Set2();
            Assert.Equal(aspect, MainCamera.Aspect ?? 0f, 5);
            Assert.Equal(size, MainCamera.OrthographicSize, 5);

            MainCamera.Reset();
            camera.Set();
            var forced = policy is Policy.STRETCH or Policy.EXACT_FIT;
            Assert.Equal(forced ? 1.7777778f : 0f, MainCamera.Aspect ?? 0f, 5);
            Assert.Equal(1f, MainCamera.OrthographicSize);
        }
        finally
        {
            (Screen.Width, Screen.Height) = (1280, 720);
            MainCamera.Reset();
        }
    }
}
