using Raylib_cs;

namespace Game.Tests;

public class WindowBatchTests
{
    [WindowFact]
    public void Sprites_after_filled_sprites_of_other_atlases_keep_their_place()
    {
        // The interface sample fills sprites of two atlases radially (textured triangles) and then
        // draws icons and text: mixed into one batch, those quads once slid off their vertices and
        // streaked across the empty band between the gauges and the icons.
        var path = Path.Combine(Path.GetTempPath(), $"palmora-batch-{Guid.NewGuid():N}.png");
        try
        {
            GameApp.Run(new WindowHostOptions { Title = "Palmora test", Screenshots = [(60, path)] }, UISampleScene.SceneName, moreScenes: SampleScenes.Register);
            Assert.True(File.Exists(path), "no screenshot was written");
            var img = Raylib.LoadImage(path);
            try
            {
                Assert.Equal(1280, img.Width);
                var sx = img.Width / 1280f;
                var sy = img.Height / 720f;
                var stray = 0;
                for (var y = 288; y <= 304; y += 2)
                    for (var x = 660; x <= 1240; x += 2)
                    {
                        var c = Raylib.GetImageColor(img, (int)(x * sx), (int)(y * sy));
                        if (Math.Abs(c.R - 0x1B) > 24 || Math.Abs(c.G - 0x24) > 24 || Math.Abs(c.B - 0x33) > 24) stray++;
                    }
                Assert.True(stray == 0, $"{stray} pixels of the empty band are not the background");
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            File.Delete(path);
            TableManager.ClearData();
        }
    }
}
