/*
 * Checks that SecretText.Redact replaces the values of secret keys in log text with three
 * asterisks and leaves the rest character for character, in JSON, query strings and plain "key:
 * value" text.
 */
using Kx.Channel;

namespace Kx.Tests.Channel;

public class SecretTextTests
{
    /// <summary>
    /// "designer" and "signIn" contain "sign" yet keep their values, so a key is not masked for
    /// merely containing a secret word. The bare number 12345 becomes a quoted mask.
    /// </summary>
    [Theory]
    [InlineData("{\"token\":\"abc\"}", "{\"token\":\"***\"}")]
    [InlineData("{\"author\":\"Ann\",\"designer\":\"Bo\",\"signIn\":true}", "{\"author\":\"Ann\",\"designer\":\"Bo\",\"signIn\":true}")]
    [InlineData("{\"uid\":\"u1\", \"access_token\" : \"a\\\"b\", \"sign\":12345}", "{\"uid\":\"u1\", \"access_token\" : \"***\", \"sign\":\"***\"}")]
    [InlineData("{\"receiptData\":\"r\",\"Password\":\"p\",\"signature\":\"s\",\"sessionId\":\"i\"}", "{\"receiptData\":\"***\",\"Password\":\"***\",\"signature\":\"***\",\"sessionId\":\"***\"}")]
    [InlineData("{\"data\":\"{\\\"token\\\":\\\"abc\\\",\\\"n\\\":1}\",\"url\":\"http://h/p?sign=xyz&a=1\"}", "{\"data\":\"{\\\"token\\\":\\\"***\\\",\\\"n\\\":1}\",\"url\":\"http://h/p?sign=***&a=1\"}")]
    [InlineData("uid=u1&session=s1&authorName=Ann", "uid=u1&session=***&authorName=Ann")]
    [InlineData("password: hunter2, user: ann", "password: ***, user: ann")]
    [InlineData("{\"time\":\"12:30\",\"list\":[\"a:b\"]}", "{\"time\":\"12:30\",\"list\":[\"a:b\"]}")]
    public void Only_the_values_of_secret_keys_are_masked_and_the_text_keeps_its_form(string payload, string logged) =>
        Assert.Equal(logged, SecretText.Redact(payload));
}
