// What is written down for a request or answer: credentials masked at any depth, other texts as
// they are, unreadable ones by their length.
using System.Text.Json.Nodes;
using Sdk;

namespace Orchard.Shell.Tests.Sdk;

/// <summary>
/// Checks how `SdkJson` turns request and answer JSON into text, and how `SdkClass.GetErrResp` lays
/// out an answer. The cases are plain input and output pairs with no scene or client behind them,
/// so they can run in any order.
/// </summary>
public class SdkJsonTests
{
    /// <summary>
    /// Field names match whole, so `tokenName` stays while a numeric `secret` becomes the string
    /// `***`. A text with nothing to mask keeps its spacing; a masked one is rewritten compactly,
    /// losing its line breaks.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("{\"relogin\":true}", "{\"relogin\":true}")]
    [InlineData("{ \"name\" : \"spin\" }", "{ \"name\" : \"spin\" }")]
    [InlineData("{\"token\":\"abc\",\"env\":0,\"secret\":5,\"secret1\":1,\"secret2\":2,\"secret3\":3,\"secret4\":4}",
                "{\"token\":\"***\",\"env\":0,\"secret\":\"***\",\"secret1\":\"***\",\"secret2\":\"***\",\"secret3\":\"***\",\"secret4\":\"***\"}")]
    [InlineData("{\"nonce\":\"n\",\"scopes\":[\"email\"]}", "{\"nonce\":\"***\",\"scopes\":[\"email\"]}")]
    [InlineData("{\n  \"code\": 1,\n  \"token\": \"t\"\n}", "{\"code\":1,\"token\":\"***\"}")]
    [InlineData("{\"list\":[{\"token\":\"t\"}],\"inner\":{\"secret\":9}}", "{\"list\":[{\"token\":\"***\"}],\"inner\":{\"secret\":\"***\"}}")]
    [InlineData("{\"tokenName\":\"kept\",\"secretive\":true}", "{\"tokenName\":\"kept\",\"secretive\":true}")]
    [InlineData("{\"token\":\"abc\"", "(14 characters, not JSON)")]
    [InlineData("not json", "(8 characters, not JSON)")]
    public void A_text_is_written_down_with_its_credentials_masked(string? json, string logged)
        => Assert.Equal(logged, SdkJson.ForLog(json));

    /// <summary>
    /// A string value loses its quotes, whereas objects and arrays come back as compact JSON:
    /// `{"a": [1, "x"]}` drops its spaces.
    /// </summary>
    [Theory]
    [InlineData("\"s\"", "s")]
    [InlineData("3", "3")]
    [InlineData("2.5", "2.5")]
    [InlineData("true", "true")]
    [InlineData("{\"a\": [1, \"x\"]}", "{\"a\":[1,\"x\"]}")]
    [InlineData("[]", "[]")]
    public void A_parameter_value_as_text(string json, string text) => Assert.Equal(text, SdkJson.ValueText(JsonNode.Parse(json)));

    /// <summary>
    /// Line endings are normalised first, so the comparison holds on Windows too.
    /// </summary>
    [Fact]
    public void Answers_are_indented_by_two_spaces_in_field_order()
        => Assert.Equal("{\n  \"code\": 4,\n  \"err\": \"no\"\n}", SdkClass.GetErrResp(SdkResult.Failure, "no").Replace("\r\n", "\n"));
}
