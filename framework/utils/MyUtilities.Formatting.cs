/*
 * Turns amounts and durations into text along three paths: grouped numbers, amounts with a unit,
 * and durations as clock fields or words. The public currency and worded-duration methods only
 * supply default keys and pass on to private workers of the same shape, so full and short wordings
 * cannot drift apart in their arithmetic. Grouped numbers follow the current culture, while the
 * other paths write digits in the invariant culture and take their words from the localization
 * manager. The only shared state is a read-only divisor table.
 */
using System.Globalization;
using System.Text;

namespace MyClasses;

/// <summary>
/// Numbers and durations as display text. Unit words are never written here: each one is a localization key
/// looked up at the moment of formatting, so one operation serves every language and both wordings.
/// </summary>
public static partial class MyUtilities
{
    /// <summary>
    /// The numeric values are indexes into mCurrencyDivisors and the cases of the unit switch, so
    /// the enum, the table and the switch must change together.
    /// </summary>
    public enum EUnitCurrency
    {
        Thousands = 0,
        Millions = 1,
        Billions = 2,
        Trillions = 3,
        Quadrillions = 4,
    }

    /// <summary>
    /// Only Flexibility chooses its fields from the duration; the others always print the fields
    /// they name, with the leading one left to grow.
    /// </summary>
    public enum ETimeFormat
    {
        Flexibility = 0,
        DD_HH_MM_SS = 1,
        HH_MM_SS = 2,
        MM_SS = 3,
    }

    /// <summary>
    /// Values rise with the length of the unit, and the worded-duration workers compare them with
    /// &lt;= and &gt;=, so this order must be kept.
    /// </summary>
    public enum EUnitTime
    {
        Second = 0,
        Minute = 1,
        Hour = 2,
        Day = 3,
    }

    /// <summary>
    /// Entry u is 1000 to the power u + 1, in the order of EUnitCurrency. Each is a multiple of
    /// 1000, which lets the worker divide it by 1000 exactly to get the size of one third-decimal
    /// step.
    /// </summary>
    private static readonly ulong[] mCurrencyDivisors =
    {
        1_000UL,
        1_000_000UL,
        1_000_000_000UL,
        1_000_000_000_000UL,
        1_000_000_000_000_000UL,
    };

    /// <summary>Grouped digits in the current locale, no decimals ("1,234,567" in English).</summary>
    public static string AddThousandSeparator(long number) =>
        string.Format(CultureInfo.CurrentCulture, "{0:n0}", number);

    /// <summary>Grouped digits in the current locale; with <paramref name="isDecimalPoint"/> the locale's usual
    /// decimals are kept, otherwise the number is rounded to a whole one.</summary>
    public static string AddThousandSeparator(float number, bool isDecimalPoint = false) =>
        string.Format(CultureInfo.CurrentCulture, isDecimalPoint ? "{0:n}" : "{0:n0}", number);

    /// <summary>An amount shortened to its largest unit with the unit's full word ("1.5 thousand").</summary>
    public static string ConvertNumberToFullCurrencyString(ulong number, EUnitCurrency highestUnitCurrency = EUnitCurrency.Billions, string decimalMark = ".",
        string keyThousand = "_TEXT_THOUSAND", string keyMillion = "_TEXT_MILLION", string keyBillion = "_TEXT_BILLION",
        string keyTrillion = "_TEXT_TRILLION", string keyQuarallion = "_TEXT_QUARALLION") =>
        _ConvertNumberToCurrencyString(number, highestUnitCurrency, decimalMark, keyThousand, keyMillion, keyBillion, keyTrillion, keyQuarallion);

    /// <summary>An amount shortened to its largest unit with the unit's short word ("1.5K").</summary>
    public static string ConvertNumberToShortCurrencyString(ulong number, EUnitCurrency highestUnitCurrency = EUnitCurrency.Billions, string decimalMark = ".",
        string keyThousand = "_TEXT_SHORT_THOUSAND", string keyMillion = "_TEXT_SHORT_MILLION", string keyBillion = "_TEXT_SHORT_BILLION",
        string keyTrillion = "_TEXT_SHORT_TRILLION", string keyQuarallion = "_TEXT_SHORT_QUARALLION") =>
        _ConvertNumberToCurrencyString(number, highestUnitCurrency, decimalMark, keyThousand, keyMillion, keyBillion, keyTrillion, keyQuarallion);

    /// <summary>A clock-style duration such as 01:05:09; negative counts show as zero.</summary>
    public static string ConvertSecondsToTimeString(int seconds, ETimeFormat format = ETimeFormat.Flexibility)
    {
        // Clamped first because % keeps the sign in C#: a count of -5 would leave -5 in the
        // seconds field, which the padding would print as "0-5".
        if (seconds < 0) seconds = 0;
        int s = seconds % 60;
        // Minutes, hours and days are each totals for the whole duration, not clock fields. 3909
        // seconds gives m = 65, h = 1 and d = 0. A field that follows a larger one must be wrapped
        // with % below, while the leading field is used as it is.
        int m = seconds / 60;
        int h = seconds / 3600;
        int d = seconds / 86400;
        switch (format)
        {
            // The shape grows with the duration: 65 gives 01:05, 3909 gives 01:05:09, and 90061
            // gives 01:01:01:01. Exactly 3600 already has an hours field, and exactly 86400 a days
            // field.
            case ETimeFormat.Flexibility:
                if (seconds < 3600) return _JoinClockFields(m, s);
                if (seconds < 86400) return _JoinClockFields(h, m % 60, s);
                return _JoinClockFields(d, h % 24, m % 60, s);
            // All four fields appear even when zero, so 65 gives 00:00:01:05. Taking seconds %
            // 3600 / 60 yields the same minutes as m % 60.
            case ETimeFormat.DD_HH_MM_SS:
                return _JoinClockFields(d, h % 24, seconds % 3600 / 60, s);
            // Hours are not wrapped at 24, so 90061 seconds gives 25:01:01 and no time is lost for
            // want of a days field.
            case ETimeFormat.HH_MM_SS:
                return _JoinClockFields(h, seconds % 3600 / 60, s);
            // Minutes run past 59 here: 3909 seconds gives 65:09.
            case ETimeFormat.MM_SS:
                return _JoinClockFields(m, s);
            // Reached only by a number cast to the enum that matches none of its members.
            default:
                return string.Empty;
        }
    }

    /// <summary>A worded duration from <paramref name="highestUnitTime"/> down, at most
    /// <paramref name="maxUnitQuantity"/> unit positions from the first one shown, with full unit words.</summary>
    public static string ConvertTimeSpanToFullTimeString(TimeSpan timeSpan, EUnitTime highestUnitTime = EUnitTime.Second, int maxUnitQuantity = 2, bool isShowZeroValue = false,
        string keyDay = "_TEXT_DAY", string keyDays = "_TEXT_DAYS", string keyHour = "_TEXT_HOUR", string keyHours = "_TEXT_HOURS",
        string keyMinute = "_TEXT_MINUTE", string keyMinutes = "_TEXT_MINUTES", string keySecond = "_TEXT_SECOND", string keySeconds = "_TEXT_SECONDS") =>
        _ConvertTimeSpanToTimeString(timeSpan, highestUnitTime, maxUnitQuantity, isShowZeroValue, keyDay, keyDays, keyHour, keyHours, keyMinute, keyMinutes, keySecond, keySeconds);

    /// <summary>The same as the full form with short unit words.</summary>
    public static string ConvertTimeSpanToShortTimeString(TimeSpan timeSpan, EUnitTime highestUnitTime = EUnitTime.Second, int maxUnitQuantity = 2, bool isShowZeroValue = false,
        string keyDay = "_TEXT_SHORT_DAY", string keyDays = "_TEXT_SHORT_DAYS", string keyHour = "_TEXT_SHORT_HOUR", string keyHours = "_TEXT_SHORT_HOURS",
        string keyMinute = "_TEXT_SHORT_MINUTE", string keyMinutes = "_TEXT_SHORT_MINUTES", string keySecond = "_TEXT_SHORT_SECOND", string keySeconds = "_TEXT_SHORT_SECONDS") =>
        _ConvertTimeSpanToTimeString(timeSpan, highestUnitTime, maxUnitQuantity, isShowZeroValue, keyDay, keyDays, keyHour, keyHours, keyMinute, keyMinutes, keySecond, keySeconds);

    /// <summary>A worded duration from days down to <paramref name="smallestUnitTime"/>, with full unit words.</summary>
    public static string ConvertTimeSpanToFullTimeString(TimeSpan timeSpan, EUnitTime smallestUnitTime = EUnitTime.Second, bool isShowZeroValue = false,
        string keyDay = "_TEXT_DAY", string keyDays = "_TEXT_DAYS", string keyHour = "_TEXT_HOUR", string keyHours = "_TEXT_HOURS",
        string keyMinute = "_TEXT_MINUTE", string keyMinutes = "_TEXT_MINUTES", string keySecond = "_TEXT_SECOND", string keySeconds = "_TEXT_SECONDS") =>
        _ConvertTimeSpanToTimeString(timeSpan, smallestUnitTime, isShowZeroValue, keyDay, keyDays, keyHour, keyHours, keyMinute, keyMinutes, keySecond, keySeconds);

    /// <summary>The same as the full form with short unit words.</summary>
    public static string ConvertTimeSpanToShortTimeString(TimeSpan timeSpan, EUnitTime smallestUnitTime = EUnitTime.Second, bool isShowZeroValue = false,
        string keyDay = "_TEXT_SHORT_DAY", string keyDays = "_TEXT_SHORT_DAYS", string keyHour = "_TEXT_SHORT_HOUR", string keyHours = "_TEXT_SHORT_HOURS",
        string keyMinute = "_TEXT_SHORT_MINUTE", string keyMinutes = "_TEXT_SHORT_MINUTES", string keySecond = "_TEXT_SHORT_SECOND", string keySeconds = "_TEXT_SHORT_SECONDS") =>
        _ConvertTimeSpanToTimeString(timeSpan, smallestUnitTime, isShowZeroValue, keyDay, keyDays, keyHour, keyHours, keyMinute, keyMinutes, keySecond, keySeconds);

    /// <summary>
    /// Finds the largest unit that fits within the cap, then writes the whole part, up to three
    /// decimals and the unit text. The cap limits the unit and not the amount: 2,500,000,000,000
    /// capped at Billions is written as 2500 and the billion text.
    /// </summary>
    private static string _ConvertNumberToCurrencyString(ulong number, EUnitCurrency highestUnitCurrency, string decimalMark,
        string keyThousand, string keyMillion, string keyBillion, string keyTrillion, string keyQuarallion)
    {
        // Minus one stands for no unit. It survives when the amount is below 1000 or the cap is
        // not a member of the enum, and the plain digits are returned then.
        int unit = -1;
        if (highestUnitCurrency >= EUnitCurrency.Thousands && highestUnitCurrency <= EUnitCurrency.Quadrillions)
        {
            // Walks down from the cap, so the first divisor that fits is the largest allowed. An
            // amount equal to a divisor already takes that unit.
            for (int u = (int)highestUnitCurrency; u >= 0; u--)
            {
                if (number >= mCurrencyDivisors[u])
                {
                    unit = u;
                    break;
                }
            }
        }
        if (unit < 0) return number.ToString(CultureInfo.InvariantCulture);

        ulong divisor = mCurrencyDivisors[unit];
        ulong quotient = number / divisor;
        // Only the first three decimals are shown, cut rather than rounded, so 1 999 never reads as 2K.
        ulong fraction = number % divisor / (divisor / 1000);
        // The last arm can only mean 4, as unit lies between 0 and 4 here. The switch picks the
        // key first, so a single lookup is made.
        string unitText = _LoadUnitText(unit switch
        {
            0 => keyThousand,
            1 => keyMillion,
            2 => keyBillion,
            3 => keyTrillion,
            _ => keyQuarallion,
        });

        string whole = quotient.ToString(CultureInfo.InvariantCulture);
        // Also taken when the remainder is too small to show: 2,000,400 leaves 400, and 400 / 1000
        // is 0, so only the 2 and its unit remain. No space is put before the unit, so any gap has
        // to come from the localized text.
        if (fraction == 0) return whole + unitText;
        // Padding to three digits keeps the zeros after the mark: 1050 has fraction 50, padded to
        // "050" and trimmed to "05", giving 1.05 rather than 1.5.
        string digits = fraction.ToString("D3", CultureInfo.InvariantCulture).TrimEnd('0');
        return whole + decimalMark + digits + unitText;
    }

    /// <summary>
    /// Works on the components of the TimeSpan, so 90 minutes counts as 1 hour and 30 minutes.
    /// Leading units that print nothing cost none of the quota, but once something is printed each
    /// later unit uses up a position, shown or not. A quota of zero or less gives an empty string,
    /// as does a span whose considered units are all zero while isShowZeroValue is off.
    /// </summary>
    private static string _ConvertTimeSpanToTimeString(TimeSpan timeSpan, EUnitTime highestUnitTime, int maxUnitQuantity, bool isShowZeroValue,
        string keyDay, string keyDays, string keyHour, string keyHours, string keyMinute, string keyMinutes, string keySecond, string keySeconds)
    {
        var text = new StringBuilder();
        int remaining = maxUnitQuantity;

        if (highestUnitTime == EUnitTime.Day && remaining > 0)
            _AppendTimePiece(text, timeSpan.Days, isShowZeroValue, keyDay, keyDays);
        // Non-empty text means the first shown unit has been reached, so the quota shrinks from
        // here on even when a unit is skipped. With Day and a quota of 2, 1 day 0 hours 5 minutes
        // prints only the day: the empty hours position takes the second place and the minutes are
        // not reached.
        if (text.Length > 0) remaining--;

        if (remaining > 0 && highestUnitTime >= EUnitTime.Hour)
            _AppendTimePiece(text, timeSpan.Hours, isShowZeroValue, keyHour, keyHours);
        if (text.Length > 0) remaining--;

        if (remaining > 0 && highestUnitTime >= EUnitTime.Minute)
            _AppendTimePiece(text, timeSpan.Minutes, isShowZeroValue, keyMinute, keyMinutes);
        if (text.Length > 0) remaining--;

        if (remaining > 0)
            _AppendTimePiece(text, timeSpan.Seconds, isShowZeroValue, keySecond, keySeconds);

        return text.ToString();
    }

    /// <summary>
    /// The bool in third place, where the other overload has an int, selects this one. It always
    /// starts at days and has no quota, so a zero unit in the middle is skipped without cutting off
    /// the rest: 1 day 0 hours 5 minutes down to Minute prints both the day and the minutes.
    /// </summary>
    private static string _ConvertTimeSpanToTimeString(TimeSpan timeSpan, EUnitTime smallestUnitTime, bool isShowZeroValue,
        string keyDay, string keyDays, string keyHour, string keyHours, string keyMinute, string keyMinutes, string keySecond, string keySeconds)
    {
        if (smallestUnitTime > EUnitTime.Day) return string.Empty;

        var text = new StringBuilder();
        _AppendTimePiece(text, timeSpan.Days, isShowZeroValue, keyDay, keyDays);
        // Each smaller unit needs a lower limit, so a limit of Hour adds hours to the days and
        // stops there.
        if (smallestUnitTime <= EUnitTime.Hour) _AppendTimePiece(text, timeSpan.Hours, isShowZeroValue, keyHour, keyHours);
        if (smallestUnitTime <= EUnitTime.Minute) _AppendTimePiece(text, timeSpan.Minutes, isShowZeroValue, keyMinute, keyMinutes);
        if (smallestUnitTime == EUnitTime.Second) _AppendTimePiece(text, timeSpan.Seconds, isShowZeroValue, keySecond, keySeconds);
        return text.ToString();
    }

    /// <summary>
    /// Leaves the text untouched when the unit is skipped; the quota count in the caller depends on
    /// that, as it reads the length to tell whether anything has been shown.
    /// </summary>
    private static void _AppendTimePiece(StringBuilder text, int count, bool isShowZeroValue, string keySingular, string keyPlural)
    {
        string piece;
        // A negative span has negative components, which fall through with zero: they print as "0"
        // with the singular word when zeros are shown, and otherwise not at all.
        if (count > 1) piece = count.ToString(CultureInfo.InvariantCulture) + " " + _LoadUnitText(keyPlural);
        else if (count == 1) piece = "1 " + _LoadUnitText(keySingular);
        else if (isShowZeroValue) piece = "0 " + _LoadUnitText(keySingular);
        else return;

        // The space goes in front of a piece only when one is already there, so the result has no
        // separator at either end whichever units are skipped.
        if (text.Length > 0) text.Append(' ');
        text.Append(piece);
    }

    /// <summary>
    /// Pads each field to at least two digits and joins them with colons, so 1, 5, 9 gives 01:05:09
    /// and a field of 100 stays whole. The test for a single digit expects fields that are not
    /// negative, which the clamp in ConvertSecondsToTimeString ensures.
    /// </summary>
    private static string _JoinClockFields(params int[] fields)
    {
        var text = new StringBuilder();
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) text.Append(':');
            if (fields[i] < 10) text.Append('0');
            text.Append(fields[i].ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    // Unit words follow the player's language, so they are looked up each time rather than cached.
    private static string _LoadUnitText(string key) => MyLocalizationManager.Instance.LoadKey(key);
}
