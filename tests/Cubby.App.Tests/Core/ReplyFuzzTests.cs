/*
 * Feeds damaged JSON replies to the record readers and accepts just two outcomes: a normal read or
 * an UnreadableReplyException. The theory picks an entry of Readers by name, reads its reply
 * undamaged as a baseline, then runs 400 mutations drawn from one seeded Random. Mutate harms
 * either the raw text or a parsed tree, and Collect lists the places in that tree that can be
 * replaced. A separate fact covers input that must be refused outright.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cubby.App.Tests.Core;

/// <summary>Mutated replies: every reader either reads them or calls them unreadable, and nothing else.</summary>
public class ReplyFuzzTests
{
    private const string Video = """{"id":"v7","title":"숲속","episode":3,"video_key":"k7","category_first":1,"category_second":3,"category_third":-1,"no":12,"thumb":"t.png","time":"","type":1,"option":"o.png"}""";
    /// <summary>
    /// The numeric fields here are quoted strings, while Video carries bare numbers, so the
    /// baseline reads cover both spellings.
    /// </summary>
    private const string Game = """{"seq":"2","title":"지우기","category_second":"41","no":"2","asset_url":"u","asset_name":"n","thumb_url":"tu","thumb_name":"tn"}""";

    /// <summary>Each reader with a well-formed reply it takes.</summary>
    public static readonly (string name, string reply, Action<JsonElement> read)[] Readers =
    [
        ("videos", "[" + Video + ",{}," + Video + "]", e => RecordReader.List(e, RecordReader.Video)),
        ("games", "[" + Game + "]", e => RecordReader.List(e, RecordReader.Game)),
        ("categories", """{"first":[{"seq":1,"name":"a"}],"second":[{"seq":5,"category_parent":1,"name":"b","no":1,"time":""}],"third":[]}""",
            e =>
            {
                RecordReader.List(JsonRead.Array(e, "first"), x => RecordReader.Category(x, true));
                RecordReader.List(JsonRead.Array(e, "second"), x => RecordReader.Category(x, false));
                RecordReader.List(JsonRead.Array(e, "third"), x => RecordReader.Category(x, false));
            }),
        ("free", """[{"category_first":1,"category_second":2,"category_third":-1,"name":"무료"}]""", e => RecordReader.List(e, RecordReader.FreeCategory)),
        ("events", """{"eventInfo":[{"event":{"image":"e.png","kind":"0","opt":""},"video":""" + Video + """},{"event":{"image":"f.png","kind":"1","opt":"x"}}],"myBgInfo":{}}""",
            e => RecordReader.List(JsonRead.Array(e, "eventInfo"), RecordReader.Event)),
        ("banners", """[{"id":"v1","opt":"2","thumb":"s.png"}]""", e => RecordReader.List(e, x => RecordReader.Banner(x, true))),
        ("more apps", """[{"seq":1,"title":"t","image":"i.png","link":"app.x"}]""", e => RecordReader.List(e, RecordReader.MoreApp)),
        ("login", """{"down_arr":[""" + Video + """],"token":"abc"}""", e => RecordReader.List(JsonRead.Array(e, "down_arr"), RecordReader.Video)),
    ];

    /// <summary>
    /// Hands the theory plain names instead of the tuples, because a name identifies a case in the
    /// test list and a delegate cannot be written out there.
    /// </summary>
    public static TheoryData<string> ReaderNames => new(Readers.Select(r => r.name));

    [Theory]
    [MemberData(nameof(ReaderNames))]
    public void MutatedReplies_AreReadOrUnreadable_NeverAnotherFault(string name)
    {
        // Single throws when a name is missing or occurs twice, so names in Readers must stay
        // unique.
        var (_, reply, read) = Readers.Single(r => r.name == name);
        read(JsonRead.Parse(reply)); // the unmutated reply reads
        // Seeding from the name's length makes a run repeatable, unlike a string hash code, which
        // .NET varies per process. "games" has 5 letters, giving 5 * 7919 = 39595; "login" gets
        // the same seed but mutates a different reply.
        var random = new Random(name.Length * 7919);
        for (var i = 0; i < 400; i++)
        {
            var mutated = Mutate(reply, random);
            try
            {
                read(JsonRead.Parse(mutated));
            }
            catch (UnreadableReplyException)
            {
            }
            catch (Exception ex)
            {
                // The reply name, round number and damaged text go into the message, so a failing
                // input can be replayed by itself.
                Assert.Fail($"{name} #{i}: {ex.GetType().Name} {ex.Message}\n{mutated}");
            }
        }
    }

    /// <summary>One random damage: a cut, a value of another kind, a member gone, bytes of noise.</summary>
    public static string Mutate(string json, Random random)
    {
        // Of the six draws, 0 cuts the text, 1 inserts noise, and 2 to 5 edit the tree, so about
        // two thirds of the mutations stay valid JSON and get past the parser to the readers.
        switch (random.Next(6))
        {
            case 0:
                // Next excludes its upper bound, so at least the last character is lost, and a
                // draw of 0 yields an empty text.
                return json[..random.Next(json.Length)];
            case 1:
                return json.Insert(random.Next(json.Length), Noise[random.Next(Noise.Length)]);
            default:
                var node = JsonNode.Parse(json)!;
                var spots = new List<(JsonNode parent, object key)>();
                Collect(node, spots);
                // Next(0) would return 0 and index an empty list, so a root without members or
                // elements is answered before the draw.
                if (spots.Count == 0) return "{}";
                var (parent, key) = spots[random.Next(spots.Count)];
                var replacement = Replacements[random.Next(Replacements.Length)];
                if (parent is JsonObject obj)
                {
                    // A quarter of the edits to an object drop the member; the others overwrite
                    // it. Array elements are just overwritten, which keeps the array's length.
                    if (random.Next(4) == 0) obj.Remove((string)key);
                    else obj[(string)key] = JsonNode.Parse(replacement);
                }
                else if (parent is JsonArray arr)
                {
                    arr[(int)key] = JsonNode.Parse(replacement);
                }
                return node.ToJsonString();
        }
    }

    /// <summary>
    /// These fragments usually break the syntax, but not always: a brace that lands inside a quoted
    /// string leaves the document valid.
    /// </summary>
    private static readonly string[] Noise = ["\"", "}", "]", ",", "\u0000", "{\"a\":", "NaN", "\\u12"];

    /// <summary>
    /// Each entry is valid JSON of a kind or size a field may not expect. 2147483648 is one more
    /// than an int can hold, 1e40 exceeds a float, and "\" 7 \"" is a number wrapped in spaces and
    /// quotes.
    /// </summary>
    private static readonly string[] Replacements =
    [
        "null", "true", "0", "-1", "3.5", "1e40", "2147483648", "\"\"", "\"12\"", "\" 7 \"", "\"x\"", "{}", "[]", "[{}]", "{\"id\":1}",
        "\"" + new string('가', 5000) + "\"",
    ];

    /// <summary>
    /// Records a parent with a key or index instead of the child, since a JSON null has no node of
    /// its own and replacing needs the parent anyway. For {"a":[1]} it adds (object, "a") and then
    /// (array, 0); the root itself is not listed.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode, object)> spots)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (k, v) in obj.ToList())
                {
                    spots.Add((obj, k));
                    if (v != null) Collect(v, spots);
                }
                break;
            case JsonArray arr:
                for (var i = 0; i < arr.Count; i++)
                {
                    spots.Add((arr, i));
                    if (arr[i] != null) Collect(arr[i]!, spots);
                }
                break;
        }
    }

    [Fact]
    public void DeepOrHugeDocuments_AreUnreadable()
    {
        // The brackets balance, so it is the nesting depth that has to be refused here, not the
        // syntax.
        Assert.Throws<UnreadableReplyException>(() => JsonRead.Parse(new string('[', 10_000) + new string(']', 10_000)));
        // The first three bytes decode to a byte order mark and the last two, invalid in UTF-8, to
        // replacement characters, so Parse gets a short text with no JSON value in it.
        Assert.Throws<UnreadableReplyException>(() => JsonRead.Parse(Encoding.UTF8.GetString([0xEF, 0xBB, 0xBF, 0xFF, 0xFE])));
    }
}
