/*
 * Tests the MyUtilities functions that turn amounts, durations and plain numbers into display
 * text. Unit words come from the localization table that the constructor writes, so some tests
 * switch MyLocalizationManager to Vietnamese and format again. Thousand separators come from the
 * current culture instead, which those tests set before formatting. The rows of each theory cover
 * the limits of the units, zero, negative values and enum values that are not defined.
 */
using System.Globalization;
using LatticeDash.Platform;
using MyClasses;
using static MyClasses.MyUtilities;

namespace Framework.Tests;

public class FormattingTests : IDisposable
{
    private readonly TextTestWorld _world = new();

    /// <summary>
    /// Runs before each test and each data row, so the table exists before a formatter first asks
    /// for a unit word.
    /// </summary>
    public FormattingTests() => _world.WriteLocalization();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Decimals are cut to three places, not rounded, and trailing zeros go: 1,234,567 gives 1.234M
    /// and 1,000,999 gives 1M. The second argument caps the unit, so 7,000,000,000,000 capped at
    /// billions stays 7000B. An undefined cap such as -1 or 9 gives the plain digits.
    /// </summary>
    [Theory]
    [InlineData(0UL, EUnitCurrency.Billions, "0")]
    [InlineData(999UL, EUnitCurrency.Billions, "999")]
    [InlineData(1_000UL, EUnitCurrency.Billions, "1K")]
    [InlineData(1_005UL, EUnitCurrency.Billions, "1.005K")]
    [InlineData(1_050UL, EUnitCurrency.Billions, "1.05K")]
    [InlineData(1_500UL, EUnitCurrency.Billions, "1.5K")]
    [InlineData(1_999UL, EUnitCurrency.Billions, "1.999K")]
    [InlineData(1_234_567UL, EUnitCurrency.Billions, "1.234M")]
    [InlineData(1_000_999UL, EUnitCurrency.Billions, "1M")]
    [InlineData(1_000_001UL, EUnitCurrency.Billions, "1M")]
    [InlineData(1_203_000UL, EUnitCurrency.Billions, "1.203M")]
    [InlineData(1_200_000UL, EUnitCurrency.Billions, "1.2M")]
    [InlineData(2_500_000_000UL, EUnitCurrency.Billions, "2.5B")]
    [InlineData(7_000_000_000_000UL, EUnitCurrency.Billions, "7000B")]
    [InlineData(1_000_000UL, EUnitCurrency.Thousands, "1000K")]
    [InlineData(5_000_000_000UL, EUnitCurrency.Millions, "5000M")]
    [InlineData(1_000_000_000_000_000UL, EUnitCurrency.Quadrillions, "1Q")]
    [InlineData(18_446_744_073_709_551_615UL, EUnitCurrency.Quadrillions, "18446.744Q")]
    [InlineData(3_250_000_000_000UL, EUnitCurrency.Trillions, "3.25T")]
    [InlineData(1_500UL, (EUnitCurrency)(-1), "1500")]
    [InlineData(1_500UL, (EUnitCurrency)9, "1500")]
    public void ShortCurrencyAbbreviatesToTheLargestAllowedUnit(ulong number, EUnitCurrency highest, string expected)
    {
        Assert.Equal(expected, ConvertNumberToShortCurrencyString(number, highest));
    }

    [Fact]
    public void CurrencyUsesTheDecimalMarkAndTheWordsOfTheCurrentLanguage()
    {
        Assert.Equal("1.5 thousand", ConvertNumberToFullCurrencyString(1_500));
        // The decimal mark is an argument of the call and does not follow the language.
        Assert.Equal("2,75 million", ConvertNumberToFullCurrencyString(2_750_000, decimalMark: ","));
        Assert.Equal("1.5km", ConvertNumberToShortCurrencyString(1_500, keyThousand: "km"));

        // Formatting again after the switch shows that words are looked up at each call and not
        // kept from the first one.
        MyLocalizationManager.Instance.LoadLanguage(MyLocalizationManager.ELanguage.Vietnamese);
        Assert.Equal("1.5 nghìn", ConvertNumberToFullCurrencyString(1_500));
        Assert.Equal("3Tr", ConvertNumberToShortCurrencyString(3_000_000));
    }

    [Fact]
    public void AUnitWordMissingFromTheTableIsShownAsItsKey()
    {
        // The number and the key are joined as they are, with no space between them.
        Assert.Equal("4_TEXT_BILLION", ConvertNumberToFullCurrencyString(4_000_000_000));
        Assert.Contains("[MyLocalizationManager] LoadKey(): Key \"_TEXT_BILLION\" missing or null", Log.Warnings);
    }

    /// <summary>
    /// Flexibility shows at least minutes and seconds and adds hours or days once they are reached:
    /// 90,061 is 86,400 + 3,600 + 60 + 1, so 01:01:01:01. In the fixed formats the first field
    /// takes the excess, so 3,725 seconds is 62:05 in MM_SS. Negative input counts as zero, and an
    /// undefined format gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(0, ETimeFormat.Flexibility, "00:00")]
    [InlineData(59, ETimeFormat.Flexibility, "00:59")]
    [InlineData(65, ETimeFormat.Flexibility, "01:05")]
    [InlineData(3_599, ETimeFormat.Flexibility, "59:59")]
    [InlineData(3_600, ETimeFormat.Flexibility, "01:00:00")]
    [InlineData(3_725, ETimeFormat.Flexibility, "01:02:05")]
    [InlineData(86_399, ETimeFormat.Flexibility, "23:59:59")]
    [InlineData(90_061, ETimeFormat.Flexibility, "01:01:01:01")]
    [InlineData(863_999, ETimeFormat.Flexibility, "09:23:59:59")]
    [InlineData(864_000, ETimeFormat.Flexibility, "10:00:00:00")]
    [InlineData(-5, ETimeFormat.Flexibility, "00:00")]
    [InlineData(65, ETimeFormat.DD_HH_MM_SS, "00:00:01:05")]
    [InlineData(90_061, ETimeFormat.DD_HH_MM_SS, "01:01:01:01")]
    [InlineData(3_725, ETimeFormat.HH_MM_SS, "01:02:05")]
    [InlineData(360_000, ETimeFormat.HH_MM_SS, "100:00:00")]
    [InlineData(3_725, ETimeFormat.MM_SS, "62:05")]
    [InlineData(-5, ETimeFormat.MM_SS, "00:00")]
    [InlineData(3_725, (ETimeFormat)4, "")]
    public void ClockStyleDurations(int seconds, ETimeFormat format, string expected)
    {
        Assert.Equal(expected, ConvertSecondsToTimeString(seconds, format));
    }

    /// <summary>
    /// Units above the highest are left out, not carried down: 2 days 3 hours from Hour gives "3
    /// hours". The count starts at the first unit that is not zero, and a zero after it uses up a
    /// place. So 1 day 0 hours 5 minutes with two units gives only "1 day", while 4 minutes 5
    /// seconds with one unit gives "4 minutes".
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, EUnitTime.Second, 2, false, "")]
    [InlineData(0, 0, 0, 0, EUnitTime.Second, 2, true, "0 second")]
    [InlineData(0, 0, 1, 1, EUnitTime.Second, 2, false, "1 second")]
    [InlineData(0, 0, 0, 45, EUnitTime.Second, 2, false, "45 seconds")]
    [InlineData(2, 3, 0, 0, EUnitTime.Hour, 2, false, "3 hours")]
    [InlineData(2, 3, 4, 5, EUnitTime.Day, 2, false, "2 days 3 hours")]
    [InlineData(2, 3, 4, 5, EUnitTime.Day, 4, false, "2 days 3 hours 4 minutes 5 seconds")]
    [InlineData(2, 3, 4, 5, EUnitTime.Minute, 9, false, "4 minutes 5 seconds")]
    [InlineData(1, 0, 5, 0, EUnitTime.Day, 2, false, "1 day")]
    [InlineData(1, 0, 5, 0, EUnitTime.Day, 2, true, "1 day 0 hour")]
    [InlineData(0, 0, 4, 5, EUnitTime.Day, 2, false, "4 minutes 5 seconds")]
    [InlineData(0, 0, 4, 5, EUnitTime.Day, 1, false, "4 minutes")]
    [InlineData(3, 0, 0, 5, EUnitTime.Day, 0, false, "")]
    public void WordedDurationFromTheHighestUnit(int days, int hours, int minutes, int seconds, EUnitTime highest, int maxUnits, bool showZero, string expected)
    {
        var span = new TimeSpan(days, hours, minutes, seconds);
        Assert.Equal(expected, ConvertTimeSpanToFullTimeString(span, highest, maxUnits, showZero));
    }

    /// <summary>
    /// Here the unit is the lower end: the text runs from days down to it, with no limit on the
    /// number of units. Zero units are skipped unless showZero is set, and a shown zero takes the
    /// singular word, as in "0 day".
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1, EUnitTime.Minute, false, "1 day 1 hour 1 minute")]
    [InlineData(0, 0, 0, 0, EUnitTime.Minute, false, "")]
    [InlineData(0, 0, 0, 0, EUnitTime.Minute, true, "0 day 0 hour 0 minute")]
    [InlineData(2, 0, 0, 30, EUnitTime.Second, false, "2 days 30 seconds")]
    [InlineData(1, 2, 3, 4, EUnitTime.Day, false, "1 day")]
    [InlineData(1, 2, 3, 4, (EUnitTime)4, false, "")]
    public void WordedDurationDownToTheSmallestUnit(int days, int hours, int minutes, int seconds, EUnitTime smallest, bool showZero, string expected)
    {
        var span = new TimeSpan(days, hours, minutes, seconds);
        // The bool as third argument selects this overload; an int there would select the one that
        // takes the highest unit and a count.
        Assert.Equal(expected, ConvertTimeSpanToFullTimeString(span, smallest, showZero));
    }

    [Fact]
    public void ShortWordedDurationsUseTheShortWords()
    {
        // 2 days, 1 hour, 5 minutes and 1 second bring both singular and plural short words into
        // one text.
        var span = new TimeSpan(2, 1, 5, 1);
        Assert.Equal("2 d 1 hr", ConvertTimeSpanToShortTimeString(span, EUnitTime.Day, 2));
        Assert.Equal("2 d 1 hr 5 mins 1 sec", ConvertTimeSpanToShortTimeString(span, EUnitTime.Second, false));

        MyLocalizationManager.Instance.LoadLanguage(MyLocalizationManager.ELanguage.Vietnamese);
        Assert.Equal("2 ngày 1 giờ", ConvertTimeSpanToFullTimeString(span, EUnitTime.Day, 2));
    }

    [Theory]
    [InlineData("en-US", 1_234_567L, "1,234,567")]
    [InlineData("en-US", 0L, "0")]
    [InlineData("en-US", -1_234L, "-1,234")]
    [InlineData("de-DE", 1_234_567L, "1.234.567")]
    public void WholeNumbersAreGroupedInTheCurrentLocale(string culture, long number, string expected)
    {
        // Must come before the call, because the separator is taken from the culture in force at
        // that moment.
        TextTestWorld.SetCulture(culture);
        Assert.Equal(expected, AddThousandSeparator(number));
    }

    [Fact]
    public void DecimalNumbersKeepTheLocaleDecimalsOnlyWhenAsked()
    {
        var culture = (CultureInfo)new CultureInfo("en-US").Clone();
        // The default number of decimals depends on the platform's culture data, so it is fixed at
        // two on a private copy.
        culture.NumberFormat.NumberDecimalDigits = 2;
        CultureInfo.CurrentCulture = culture;

        Assert.Equal("1,234.57", AddThousandSeparator(1234.567f, true));
        // Without the flag the value is rounded to a whole number, so 1234.567 becomes 1,235 and
        // not 1,234.
        Assert.Equal("1,235", AddThousandSeparator(1234.567f));
        Assert.Equal("-12,000", AddThousandSeparator(-12000.2f));
    }
}
