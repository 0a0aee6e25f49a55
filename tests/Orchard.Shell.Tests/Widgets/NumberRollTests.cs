// Rolling win counters on a stepped clock: an even roll that ends exactly, small rolls that
// truncate to nothing until the last frames, the two number formats, and the reset.
using System.Globalization;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Widgets;

/// <summary>
/// Checks a label that counts from one number to another, frame by frame. The constructor puts the
/// label and the rolling component on one object under the invariant culture, and Dispose gives the
/// old culture back. Tests set a target and then a duration, step the clock, and read the number or
/// the text. Setting the fields writes nothing by itself: the label changes on a later step or on
/// Reset.
/// </summary>
public class NumberRollTests : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly TestScene _s = TestScene.Create().WithUi();
    private readonly Label _label;
    private readonly UILbNumAnim _roll;

    public NumberRollTests()
    {
        // The expected texts group digits with commas, which would fail under a culture with
        // another separator.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var o = _s.Child("Win");
        _label = o.AddComponent<Label>();
        // Text set before the component is added, so that a "0" proves its creation overwrote the
        // label.
        _label.Text = "stale";
        _roll = o.AddComponent<UILbNumAnim>();
    }

    public void Dispose()
    {
        _s.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    [Fact]
    public void Creation_shows_zero()
    {
        Assert.Equal("0", _label.Text);
        Assert.Equal((0L, 0L), (_roll.nowNumber, _roll.targetNumber));
    }

    [Fact]
    public void A_million_over_two_seconds_grows_evenly_and_ends_exactly()
    {
        _roll.targetNumber = 1_000_000;
        _roll.duration = 2f;
        var shown = new List<long>();
        // Two seconds at 0.02 are 100 frames of 10,000 each; the ten extra frames show that the
        // number stays at the target.
        for (int f = 0; f < 110; f++)
        {
            _s.Step(1, 0.02);
            shown.Add(_roll.nowNumber);
        }
        int end = shown.IndexOf(1_000_000);
        Assert.InRange(end, 98, 100);
        Assert.All(shown.Skip(end), n => Assert.Equal(1_000_000, n));
        // Every frame covers about a hundredth of the way.
        // Every frame but the last covers a hundredth of the way; the last adds what truncation left.
        for (int f = 1; f < end; f++) Assert.InRange(shown[f] - shown[f - 1], 10_000, 10_200);
        Assert.InRange(shown[end] - shown[end - 1], 1, 10_200);
        Assert.Equal("1,000,000", _label.Text);
        Assert.Equal(0f, _roll.duration);
    }

    /// <summary>
    /// An even share of 3 over 500 frames is 0.006, which truncates to 0. A whole unit a frame fits
    /// once about three frames are left, so the number first moves near frame 498.
    /// </summary>
    [Fact]
    public void Three_over_ten_seconds_stays_zero_until_the_last_frames()
    {
        _roll.targetNumber = 3;
        _roll.duration = 10f;
        var firstAt = new Dictionary<long, int>();
        for (int f = 1; f <= 510; f++)
        {
            _s.Step(1, 0.02);
            // TryAdd keeps the first frame at which a number was seen and ignores its repeats.
            firstAt.TryAdd(_roll.nowNumber, f);
        }
        Assert.Equal(3, _roll.nowNumber);
        Assert.InRange(firstAt.Keys.Where(n => n > 0).Min(k => firstAt[k]), 495, 501);
        Assert.InRange(firstAt[3], 497, 501);
    }

    public static TheoryData<NumberType, long, long, string> Formats => new()
    {
        { NumberType.ByComma, 0, 1234567, "1,234,567" },
        { NumberType.Default, 0, 1234567, "1234567" },
        { NumberType.ByComma, 5000, -25000, "-25,000" },
        { NumberType.Default, 10, long.MaxValue, "9223372036854775807" },
    };

    /// <summary>
    /// The duration stays 0, so one step covers the whole distance. The largest long must come out
    /// digit for digit, which a sum in floating point would not give.
    /// </summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void A_roll_started_without_time_shows_the_target_next_frame_in_its_format(NumberType type, long from, long to, string text)
    {
        _roll.numberType = type;
        _roll.nowNumber = from;
        _roll.targetNumber = to;
        Assert.Equal("0", _label.Text);
        _s.Step();
        Assert.Equal(text, _label.Text);
        Assert.Equal(to, _roll.nowNumber);
    }

    [Fact]
    public void Nothing_is_written_while_the_number_is_at_its_target()
    {
        _s.Step(3);
        _label.Text = "mine";
        _s.Step(3);
        Assert.Equal("mine", _label.Text);
    }

    [Fact]
    public void Reset_stops_a_roll_and_shows_zero()
    {
        _roll.targetNumber = 900;
        _roll.duration = 1f;
        _s.Step(10);
        Assert.NotEqual("0", _label.Text);
        // Ten frames have brought the number to about 150. Reset has to clear the target and the
        // duration too, or the next 60 frames would roll on.
        _roll.Reset();
        Assert.Equal("0", _label.Text);
        _s.Step(60);
        Assert.Equal("0", _label.Text);
        Assert.Equal((0L, 0L, 0f), (_roll.nowNumber, _roll.targetNumber, _roll.duration));
    }

    [Fact]
    public void A_new_target_rolls_on_from_the_number_shown()
    {
        _roll.targetNumber = 1000;
        _roll.duration = 1f;
        _s.Step(30, 1.0 / 60);
        long mid = _roll.nowNumber;
        Assert.InRange(mid, 400, 600);
        _roll.targetNumber = 0;
        _roll.duration = 0.5f;
        _s.Step(1, 1.0 / 60);
        // The way back takes 30 frames, so the first covers about a thirtieth of the number shown.
        // The range allows up to a twentieth and excludes a restart from 0 or 1000.
        Assert.InRange(_roll.nowNumber, mid - mid / 20, mid - 1);
        _s.Step(40, 1.0 / 60);
        Assert.Equal("0", _label.Text);
    }
}
