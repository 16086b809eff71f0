/*
 * Draws solid textures through a real window's renderer and checks the pixels of a frame whose
 * textures were disposed before it ended, and how many rounded copies the renderer makes. Solid
 * builds the textures and At reads single pixels back from the saved screenshot. Without a DISPLAY
 * variable both tests return early and count as passed. Both turn the shared Log.ConsoleEnabled
 * back on in a finally block, so a failed assert does not leave it off.
 */
using StbImageSharp;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

/// <summary>Textures freed or replaced while a frame is built, and rounded copies of one picture at several sizes.</summary>
[Collection(DeviceCollection.Name)] // opens the process's window
public class TextureLifetimeWindowTests
{
    private static Texture Solid(byte r, byte g, byte b, int size = 32)
    {
        // Four bytes a pixel in the order red, green, blue, alpha, so the default 32 by 32 texture
        // takes 4096 bytes.
        var px = new byte[size * size * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return new Texture(size, size, px);
    }

    private static (int R, int G, int B) At(ImageResult png, int x, int y)
    {
        // Rows follow one another at four bytes a pixel: (30, 30) in a 200 wide picture starts at
        // (30 * 200 + 30) * 4 = 24120.
        var i = (y * png.Width + x) * 4;
        return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
    }

    [Fact]
    public void A_texture_freed_after_it_was_drawn_in_a_frame_still_shows_its_own_picture_though_a_new_texture_follows()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display (xvfb-run)
        Log.ConsoleEnabled = false;
        var path = Path.Combine(Path.GetTempPath(), $"velmora-freed-{Guid.NewGuid():N}.png");
        try
        {
            using (var host = new WindowHost(new WindowOptions { Width = 200, Height = 100, VSync = false }))
            {
                var r = host.Renderer;
                var red = Solid(255, 0, 0);
                // Red 250 against 255 lets the asserts tell which of the two freed textures a
                // square came from.
                var roundedRed = Solid(250, 0, 0);
                using var green = Solid(0, 255, 0);
                r.BeginFrame(Color.Black);
                r.DrawTexture(red, new RectF(0, 0, 32, 32), new RectF(10, 10, 40, 40), Color.White);
                r.DrawTexture(roundedRed, new RectF(0, 0, 32, 32), new RectF(60, 10, 40, 40), Color.White, radius: 6);
                // both are let go before the frame is played back, and new textures take names at once
                red.Dispose();
                roundedRed.Dispose();
                // Dispose has only queued the two textures; the count must be back to 0 once
                // EndFrame has run.
                Assert.Equal(2, r.TexturesAwaitingFree);
                r.DrawTexture(green, new RectF(0, 0, 32, 32), new RectF(110, 10, 40, 40), Color.White);
                r.DrawTexture(green, new RectF(0, 0, 32, 32), new RectF(160, 10, 30, 30), Color.White, radius: 6);
                r.RequestScreenshot(path);
                r.EndFrame();
                Assert.Equal(0, r.TexturesAwaitingFree);
            }
            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            // The sampled points are the centres of the four squares, away from edges and rounded
            // corners; the last spans 160 to 190 and 10 to 40, so its centre is (175, 25).
            Assert.Equal((255, 0, 0), At(png, 30, 30));
            Assert.Equal((250, 0, 0), At(png, 80, 30));
            Assert.Equal((0, 255, 0), At(png, 130, 30));
            Assert.Equal((0, 255, 0), At(png, 175, 25));
        }
        finally
        {
            File.Delete(path);
            Log.ConsoleEnabled = true;
        }
    }

    [Fact]
    public void A_picture_drawn_rounded_at_two_sizes_keeps_a_copy_for_each_and_makes_none_in_later_frames()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display (xvfb-run)
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new WindowHost(new WindowOptions { Width = 300, Height = 200, VSync = false });
            var r = host.Renderer;
            using var logo = Solid(200, 160, 40, 100);
            void Frame()
            {
                r.BeginFrame(Color.Black);
                r.DrawTexture(logo, new RectF(0, 0, 100, 100), new RectF(10, 10, 40, 40), Color.White, radius: 20); // a top-bar badge
                r.DrawTexture(logo, new RectF(0, 0, 100, 100), new RectF(100, 10, 120, 120), Color.White, radius: 12); // a card
                r.EndFrame();
            }
            Frame();
            var made = r.RoundedCopiesMade;
            Assert.Equal(2, made);
            // Five more frames make ten more rounded draws, yet the count must stay at 2.
            for (var i = 0; i < 5; i++) Frame();
            Assert.Equal(made, r.RoundedCopiesMade);

            // new pixels replace both copies once, and they stay
            logo.Pixels[0] = 1;
            logo.MarkChanged();
            Frame();
            Frame();
            // Two copies from the first frame plus two for the changed pixels make 4; the second
            // Frame call after the change must add none.
            Assert.Equal(made + 2, r.RoundedCopiesMade);
        }
        finally { Log.ConsoleEnabled = true; }
    }
}
