/*
 * Checks what LogRedact removes from log text and what it leaves readable. One table runs whole
 * texts through LogRedact.Json, which also takes text that is not JSON, and lists the fragments
 * that must vanish next to those that must stay. The other test asks IsSecretName directly, so a
 * wrong name rule shows up apart from the text handling.
 */
using Xunit;
using Zorva;

namespace Game.Tests.faults;

public class RedactionTests
{
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        // JSON: the whole value of a secret member, whatever its name's spelling or its value's kind.
        { """{"token":"t0k","user":"ann"}""", new[] { "t0k" }, new[] { "ann" } },
        { """{"accessToken":"a1","access_token":"a2","TOKEN":"a3","Authorization":"Bearer a4","session":"a5"}""", new[] { "a1", "a2", "a3", "a4", "a5" }, Array.Empty<string>() },
        { """{"token":["x1","x2"],"cookie":{"sid":"x3"},"password":12345678}""", new[] { "x1", "x2", "x3", "12345678" }, Array.Empty<string>() },
        { """{"\u0074oken":"esc1","acc\u0065ssToken":"esc2"}""", new[] { "esc1", "esc2" }, Array.Empty<string>() },
        // JSON inside a text value (a tracking record's content), at any depth.
        { """{"type":101,"data":{"content":"{\"token\":\"inner1\",\"n\":1}"}}""", new[] { "inner1" }, new[] { "101" } },
        { """{"content":"{\"a\":\"{\\\"session\\\":\\\"deep2\\\"}\"}"}""", new[] { "deep2" }, Array.Empty<string>() },
        // Addresses: query values and parameter fragments.
        { """{"url":"https://h.example/p?code=q1#access_token=f1"}""", new[] { "q1", "f1" }, new[] { "https://h.example/p" } },
        { "open https://h.example/cb#access_token=f2&state=s failed", new[] { "f2" }, new[] { "https://h.example/cb", "failed" } },
        { "GET https://api.example/x?token=abc failed", new[] { "abc" }, new[] { "https://api.example/x?***" } },
        // Plain texts with secret pairs.
        { "login ok token=plain1 user=bob", new[] { "plain1" }, new[] { "user=bob" } },
        { "Authorization: Bearer eyJhbGciOi.x.y", new[] { "eyJhbGciOi" }, Array.Empty<string>() },
        { "player #2 scored", Array.Empty<string>(), new[] { "player #2 scored" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Secrets_are_cut_from_JSON_members_nested_JSON_addresses_and_plain_pairs(string text, string[] gone, string[] kept)
    {
        var shown = LogRedact.Json(text);
        // These are substring checks over the whole output, so a fragment left in any place fails.
        foreach (var g in gone) Assert.DoesNotContain(g, shown);
        foreach (var k in kept) Assert.Contains(k, shown);
    }

    /// <summary>
    /// tokenCount marks the limit of the rule: rtcToken, which ends in token, is secret, but merely
    /// containing the word is not enough.
    /// </summary>
    [Theory]
    [InlineData("token", true)]
    [InlineData("accessToken", true)]
    [InlineData("access_token", true)]
    [InlineData("TOKEN", true)]
    [InlineData("Authorization", true)]
    [InlineData("session", true)]
    [InlineData("rtcToken", true)]
    [InlineData("channelKey", true)]
    [InlineData("userId", false)]
    [InlineData("type", false)]
    [InlineData("tokenCount", false)]
    public void Secret_names_are_matched_without_regard_to_case_or_separators(string name, bool secret) =>
        Assert.Equal(secret, LogRedact.IsSecretName(name));
}
