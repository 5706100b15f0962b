/*
 * Checks that TextRules.OneLine folds text into one trimmed line, with a break such as \r\n
 * becoming one space and hidden characters dropped, and how CheckName judges names.
 */
namespace Empinada.Protocol.Tests;

public sealed class TextRulesTests
{
    [Theory]
    [InlineData("oi\nAdmin: o servidor vai fechar\r\nHost: ok", "oi Admin: o servidor vai fechar Host: ok")]
    [InlineData("\u001B[2Jsino\u0007 \u202Eodnum\u202C", "[2Jsino odnum")]
    [InlineData("a\u200Bb\u00ADc\u2066d\u2069", "abcd")]
    [InlineData("  Olá, ação!\t\t ", "Olá, ação!")]
    [InlineData("\r\n\u2028", "")]
    [InlineData(null, "")]
    public void OneLineKeepsWhatIsShownOnOneLine(string? text, string line) => Assert.Equal(line, TextRules.OneLine(text));

    /// <summary>
    /// Length counts after trimming, so " Z " is 1, under 2. A hidden character refuses the name
    /// instead of being dropped, and an empty name fails even at a minimum of 0.
    /// </summary>
    [Theory]
    [InlineData("Zé", 2, "Zé")]
    [InlineData(" Z ", 2, null)]
    [InlineData("Ana\u200B", 2, null)]
    [InlineData("", 0, null)]
    public void CheckNameTrimsAndRefusesWhatIsNotShown(string text, int min, string? name) => Assert.Equal(name, TextRules.CheckName(text, min, 32));
}
