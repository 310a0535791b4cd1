/*
 * Checks how money is formatted, remapped and shown by the currency counter. The first tests call
 * the helpers directly, and the later ones build a UIWorld, fire signals and compare two values:
 * the stored balance and the number the counter displays. These can differ for a moment, because
 * the balance is credited in one step while the counter counts up to it. Tests of the coin flight
 * measure time from the moment the signal is fired.
 */
using System.Globalization;
using System.Numerics;
using Halvex;

namespace Game.Tests.UI;

public class CurrencyTests
{
    /// <summary>
    /// The unit follows the size of the value before rounding in the 999999 case: 999.999 thousand
    /// rounds to 1000.0K and does not become 1.0M. At the next boundary 999999999 is expected as
    /// 1.0B. Values below 1000 get no decimals, and negative ones are written out in full however
    /// large.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(1500, "1.5K")]
    [InlineData(999999, "1000.0K")]
    [InlineData(1000000, "1.0M")]
    [InlineData(2500000, "2.5M")]
    [InlineData(999999999, "1.0B")]
    [InlineData(2000000000, "2.0B")]
    [InlineData(-5, "-5")]
    [InlineData(-1500, "-1500")]
    [InlineData(-2000000000, "-2000000000")]
    public void Short_numbers(int value, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        // The culture outlives the test on its thread, so it is put back in a finally block even
        // when the assertion throws.
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, new UIUtils().MakeKmb(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Short_numbers_use_the_current_cultures_decimal_separator()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a comma as its decimal separator, which makes a hard-coded
            // point show up as a failure.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1,5K", new UIUtils().MakeKmb(1500));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The rows go past the plain case: 15 in a range of 0 to 10 maps to 150 rather than stopping
    /// at 100, a reversed target range sends 0 to 100, and -1 is halfway from -2 to 0 and so lands
    /// on 15.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 150f)]
    [InlineData(0f, 0f, 10f, 100f, 0f, 100f)]
    [InlineData(-1f, -2f, 0f, 10f, 20f, 15f)]
    public void Remap_is_linear_and_unclamped(float value, float from1, float to1, float from2, float to2, float expected) =>
        Assert.Equal(expected, value.Remap(from1, to1, from2, to2), 4);

    [Fact]
    public void Counter_shows_the_balance_in_short_form_and_hides_while_playing()
    {
        using var world = new UIWorld(level: 3);
        // Set before Start, so the counter opens with the full balance and has nothing to count
        // up.
        world.Storage.Currency = 1500;
        world.Start();
        var currency = world.Find<CurrencyUI>();
        Assert.Equal(1500, currency.Currency);
        // The expected text comes from the same formatter, so the check holds under whatever
        // culture the test runs in.
        Assert.Equal(new UIUtils().MakeKmb(1500), currency.currencyText!.Text);

        world.Fire(new LevelStartSignal());
        Assert.False(currency.currencyView!.IsShowing);
        world.Fire(new LevelCompleteSignal());
        Assert.True(currency.currencyView.IsShowing);
    }

    [Fact]
    public void Counter_configured_to_stay_stays_through_play()
    {
        using var world = new UIWorld(c => c.visualSettings.showCurrencyUiInGame = true).Start();
        world.Fire(new LevelStartSignal());
        Assert.True(world.Find<CurrencyUI>().currencyView!.IsShowing);
    }

    [Fact]
    public void Added_currency_without_a_flight_is_credited_at_once_and_counted_up_in_a_tenth_of_a_second()
    {
        using var world = new UIWorld(c => c.visualSettings.showCurrencyPopup = false).Start();
        var currency = world.Find<CurrencyUI>();
        world.Fire(new CurrencyAddPopupSignal { WorldPosition = Vector3.Zero, CurrencyValue = 10 });
        // No time has passed since the signal: the balance already holds the 10 while the counter
        // still displays 0.
        Assert.Equal(10, world.Storage.Currency);
        Assert.Equal(0, currency.Currency);
        // Slightly longer than the tenth of a second the count takes, leaving room for frame
        // rounding.
        world.RunSeconds(0.12f);
        Assert.Equal(10, currency.Currency);
    }

    [Fact]
    public void Added_currency_flies_from_its_world_point_and_is_credited_when_it_lands()
    {
        using var world = new UIWorld(c => c.visualSettings.currencyMoveTime = 0.8f).Start();
        var currency = world.Find<CurrencyUI>();
        // Both checkpoints below are measured from this moment, so they bracket the 0.8 second
        // flight at 0.75 and 0.85 without adding up rounding errors.
        float t0 = world.Time;
        world.Fire(new CurrencyAddPopupSignal { WorldPosition = Vector3.Zero, CurrencyValue = 25 });

        // The camera looks at the origin, so the coin starts in the middle of the screen.
        var coin = currency.Transform.Children.Single(c => c.GameObject.ActiveSelf && c.GameObject.Name.StartsWith("Coin"));
        // The world origin projects to (270, 480), the middle of a 540 by 960 screen.
        Assert.Equal(270f, coin.Position.X, 1);
        Assert.Equal(480f, coin.Position.Y, 1);

        world.RunUntil(t0, 0.75f);
        Assert.Equal(0, world.Storage.Currency);
        world.RunUntil(t0, 0.85f);
        Assert.Equal(25, world.Storage.Currency);
        // Gives the counter time to finish counting after the landing credited the balance.
        world.RunSeconds(0.15f);
        Assert.Equal(25, currency.Currency);
        // Put away for the next coin rather than destroyed: a run of pickups spawns nothing new.
        Assert.False(coin.GameObject.ActiveSelf);
        world.Fire(new CurrencyAddPopupSignal { WorldPosition = Vector3.Zero, CurrencyValue = 5 });
        Assert.True(coin.GameObject.ActiveSelf);
        Assert.False(coin.GameObject.IsDestroyed);
    }
}
