/*
 * Compares FormFields with the ASP.NET Core parsers by running both on the same text, so the
 * expected values are computed and not written into the cases. The first test covers query strings
 * and the second URL-encoded bodies, both read through QueryValue. The third checks TryPlainInt, a
 * narrower reading that may give up, and compares its number with the one parsed from QueryValue's
 * text.
 */
using Cubby.Server.Hosting;
using Microsoft.AspNetCore.WebUtilities;

namespace Cubby.Server.Tests;

/// <summary>The in-place query and form readers must read every field as the framework's own readers do.</summary>
public sealed class QueryFieldTests
{
    /// <summary>
    /// The cases mix missing and empty fields, names in other case or with escapes, repeated
    /// fields, similar names, a second equals sign, and broken input: %zz is no escape, and %ED%95
    /// is a three-byte UTF-8 character cut after two bytes.
    /// </summary>
    [Theory]
    [InlineData("?category_first=1&category_second=2", "category_second")]
    [InlineData("?category_first=1", "category_second")]
    [InlineData("", "category_first")]
    [InlineData("?", "category_first")]
    [InlineData("?category_first", "category_first")]
    [InlineData("?category_first=", "category_first")]
    [InlineData("?CATEGORY_First=3", "category_first")]
    [InlineData("?category_first=1&category_first=2", "category_first")]
    [InlineData("?category_first=&category_first=2&category_first=", "category_first")]
    [InlineData("?category%5Ffirst=4", "category_first")]
    [InlineData("?category_first=%34%32", "category_first")]
    [InlineData("?category_first=a+b%20c", "category_first")]
    [InlineData("?category_first=a%00b", "category_first")]
    [InlineData("?category_first=%zz", "category_first")]
    [InlineData("?category_first=%ED%95%9C", "category_first")]
    [InlineData("?&&category_first=5&&", "category_first")]
    [InlineData("?category_first==6", "category_first")]
    [InlineData("?category_firstx=7&xcategory_first=8", "category_first")]
    [InlineData("?key=a%26b%3Dc", "key")]
    [InlineData("?key=%FF%FE", "key")]
    [InlineData("?key=%ED%95", "key")]
    public void QueryValue_TrickyQuery_ReadsAsTheFramework(string query, string name)
    {
        // Null means the field is absent, while a field without a value gives an empty string, and
        // the two must stay apart. Repeated fields are joined by commas, so 1 and 2 read as "1,2".
        var framework = QueryHelpers.ParseQuery(query).TryGetValue(name, out var values) ? values.ToString() : null;

        Assert.Equal(framework, FormFields.QueryValue(query, name));
    }

    /// <summary>
    /// Bodies come without a leading question mark and may hold raw, unescaped characters such as
    /// 기차, so QueryValue has to cope with both forms.
    /// </summary>
    [Theory]
    [InlineData("category_first=1", "category_first")]
    [InlineData("word=%EA%B8%B0%EC%B0%A8", "word")]
    [InlineData("word=기차", "word")]
    [InlineData("word=a+b", "word")]
    [InlineData("word", "word")]
    [InlineData("word=&word=2", "word")]
    [InlineData("a=1&&word=x&", "word")]
    [InlineData("Word=up", "word")]
    [InlineData("word=%FF", "word")]
    [InlineData("word=%zz", "word")]
    [InlineData("", "word")]
    public async Task QueryValue_UrlEncodedBody_ReadsAsTheFrameworksFormReader(string body, string name)
    {
        // The reader behind the framework's own form feature.
        var pipe = System.IO.Pipelines.PipeReader.Create(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(body)));
        var fields = await new FormPipeReader(pipe).ReadFormAsync();
        // As with queries, an absent field becomes null and not an empty string.
        var framework = fields.TryGetValue(name, out var values) ? values.ToString() : null;

        Assert.Equal(framework, FormFields.QueryValue(body, name));
    }

    // Where the in-place integer reading answers, it must agree with the full reading; where it gives up, the full reading decides.
    [Theory]
    [InlineData("?category_first=1&category_second=2", "category_second", true)]
    [InlineData("?category_first=-3", "category_first", true)]
    [InlineData("?CATEGORY_FIRST=12", "category_first", true)]
    [InlineData("?category_first=", "category_first", false)]
    [InlineData("?category_first", "category_first", false)]
    [InlineData("?category_first=1&category_first=2", "category_first", false)]
    [InlineData("?category_first=&category_first=2", "category_first", false)]
    [InlineData("?category%5Ffirst=4", "category_first", false)]
    [InlineData("?category%5Ffirst=4&category_first=5", "category_first", false)]
    [InlineData("?category_first=%34%32", "category_first", false)]
    [InlineData("?category_first=+7", "category_first", false)]
    [InlineData("?category_first=99999999999", "category_first", false)]
    [InlineData("?category_first=1x", "category_first", false)]
    [InlineData("?other=1", "category_first", false)]
    public void PlainInt_WhereItAnswers_AgreesWithTheFullReading(string query, string name, bool answers)
    {
        var text = FormFields.QueryValue(query, name);
        // Text that is no int gives null: "1,2" from a repeated field, or 99999999999, which is
        // above 2147483647. Some cases do have a full value where the plain reading gives up:
        // %34%32 decodes to 42, and +7 decodes to a space and 7, which still parses.
        int? full = int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;

        // Giving up is part of the contract, so the return value is checked for each case, and the
        // number is compared only when there is one.
        Assert.Equal(answers, FormFields.TryPlainInt(query, name, out var plain));
        if (answers) Assert.Equal(full, plain);
    }
}
