namespace Murnavi.Game.Backend;

/// <summary>The sign-in screens' texts for limits the player can wait out.</summary>
public static class SignInMessages
{
    /// <summary>"Too many attempts. Try again in …", the wait in seconds below a minute and in whole minutes (rounded up) from one on.</summary>
    public static string TryAgainIn(int seconds)
    {
        seconds = Math.Max(1, seconds);
        var wait = seconds < 60
            ? Count(seconds, "ثانية واحدة", "ثانيتين", "ثوانٍ", "ثانية")
            : Count((seconds + 59) / 60, "دقيقة واحدة", "دقيقتين", "دقائق", "دقيقة");
        return "حاولت كثيراً. حاول مرة أخرى بعد " + wait;
    }

    /// <summary>Arabic counting: one and two have their own words, 3 to 10 take the plural, 11 on the singular.</summary>
    static string Count(int n, string one, string two, string few, string many) => n switch
    {
        1 => one,
        2 => two,
        <= 10 => n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + few,
        _ => n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + many,
    };
}
