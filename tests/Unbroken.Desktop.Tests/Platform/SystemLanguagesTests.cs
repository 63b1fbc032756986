using Unbroken.Desktop.Platform;

namespace Unbroken.Desktop.Tests.Platform;

public class SystemLanguagesTests
{
    [Theory]
    [InlineData("es_ES.UTF-8", "Spanish")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("de", "German")]
    [InlineData("zh_CN.GB18030", "Chinese")]
    [InlineData("sr_RS@latin", "SerboCroatian")]
    [InlineData("C.UTF-8", "Unknown")]
    [InlineData("POSIX", "Unknown")]
    [InlineData("xx_YY", "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData(null, "Unknown")]
    public void A_locale_names_its_language(string? locale, string language)
    {
        Assert.Equal(language, SystemLanguages.FromLocale(locale));
    }

    [Theory]
    [InlineData(null, "fr_FR.UTF-8", "es_ES.UTF-8", null, "French")]
    [InlineData(null, null, "es_ES.UTF-8", null, "Spanish")]
    [InlineData("de_DE.UTF-8", "fr_FR.UTF-8", "es_ES.UTF-8", null, "German")]
    [InlineData(null, null, "es_ES.UTF-8", "it:en", "Italian")]
    [InlineData(null, null, "es_ES.UTF-8", "xx:en", "English")]
    [InlineData(null, null, "C", "it:en", "Unknown")]
    [InlineData(null, null, null, null, "Unknown")]
    public void The_locale_variables_count_in_the_C_library_order(string? lcAll, string? lcMessages, string? lang, string? language, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang, ["LANGUAGE"] = language };
        Assert.Equal(expected, SystemLanguages.FromEnvironment(k => env.GetValueOrDefault(k)));
    }
}
