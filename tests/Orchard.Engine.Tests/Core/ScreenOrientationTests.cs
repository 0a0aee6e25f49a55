using Orchard.Engine;

namespace Orchard.Engine.Tests.Core;

public class ScreenOrientationTests : IDisposable
{
    private readonly TestScene _t = TestScene.Create();
    private ScreenInfo Screen => _t.World.Screen;

    public ScreenOrientationTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(ScreenOrientation.Portrait, 720, 1280)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 720, 1280)]
    [InlineData(ScreenOrientation.LandscapeRight, 1280, 720)]
    public void The_screen_takes_the_shape_of_its_orientation_at_the_next_frame(ScreenOrientation o, int w, int h)
    {
        Screen.Orientation = o;
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        _t.Step();
        Assert.Equal((w, h), (Screen.Width, Screen.Height));
        Assert.Equal(new Rect(0, 0, w, h), Screen.SafeArea);
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        _t.Step();
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_size_given_by_the_host_stands_until_an_orientation_is_asked_for()
    {
        Screen.Width = 600;
        Screen.Height = 900;
        _t.Step(3);
        Assert.Equal((600, 900), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void Under_automatic_rotation_the_screen_follows_the_device_into_the_allowed_sides_only()
    {
        Screen.AutorotateToPortrait = Screen.AutorotateToPortraitUpsideDown = false;
        Screen.Orientation = ScreenOrientation.AutoRotation;
        var seen = new List<(ScreenOrientation, int)>();
        for (int i = 0; i < 4; i++)
        {
            Screen.TurnDevice();   // from landscape left: upside down, landscape right, portrait, landscape left
            _t.Step();
            seen.Add((Screen.Orientation, Screen.Width));
        }
        Assert.Equal(new[]
        {
            (ScreenOrientation.LandscapeLeft, 1280),
            (ScreenOrientation.LandscapeRight, 1280),
            (ScreenOrientation.LandscapeRight, 1280),
            (ScreenOrientation.LandscapeLeft, 1280),
        }, seen);

        Screen.AutorotateToPortraitUpsideDown = true;
        Screen.TurnDevice();
        _t.Step();
        Assert.Equal((ScreenOrientation.PortraitUpsideDown, 720, 1280), (Screen.Orientation, Screen.Width, Screen.Height));
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.RequestedOrientation);
    }
}
