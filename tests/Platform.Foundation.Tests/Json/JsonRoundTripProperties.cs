/*
 * Checks the JSON classes with documents grown from random seeds and with damaged or deeply nested
 * text. RandomDocument turns a seed into an object tree through two local functions that call each
 * other, with RandomText supplying keys and strings. One property writes the tree, parses it and
 * compares texts; the other cuts or alters the indented text, then reads from whatever the parser
 * returned. The nesting theory builds its own text and expects null.
 */
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Orvo.Halyard.Apis.Json;
using Orvo.Halyard.Apis.Log;

namespace Platform.Foundation.Tests.Json;

/// <summary>Random documents survive write-then-parse; broken texts never crash the parser.</summary>
public sealed class JsonRoundTripProperties : SdkTest
{
    public JsonRoundTripProperties()
    {
        // Thousands of refused texts would flood the output otherwise.
        Logger.LogLevel = Logger.Level.Fatal;
    }

    private static JsonObject RandomDocument(int seed)
    {
        // The seed alone decides the document, so a failing seed reported by FsCheck rebuilds the
        // same tree.
        var random = new Random(seed);
        JsonFactory factory = JsonFactory.GetInstance();
        JsonObject root = factory.CreateJsonObject();
        FillObject(root, random, 0);
        return root;

        void FillObject(JsonObject target, Random r, int depth)
        {
            int members = r.Next(0, 6);
            for (int i = 0; i < members; i++)
            {
                string key = RandomText(r);
                // Cases 6 and 7 nest further. Past depth 4 the draw stops at 5, so containers at
                // depth 5 hold only scalars and the recursion ends.
                switch (r.Next(depth > 4 ? 6 : 8))
                {
                    case 0: target.Put(key, r.Next(2) == 0); break;
                    case 1: target.Put(key, r.Next(int.MinValue, int.MaxValue)); break;
                    case 2: target.Put(key, r.NextInt64(long.MinValue, long.MaxValue)); break;
                    // Exponents run from -20 to 19, for tiny and huge values of either sign: a
                    // draw of 0.75 with exponent 3 gives 250.
                    case 3: target.Put(key, (r.NextDouble() - 0.5) * Math.Pow(10, r.Next(-20, 20))); break;
                    case 4: target.Put(key, RandomText(r)); break;
                    case 5: target.Put(key, (string?)null); break;
                    case 6:
                        JsonObject child = factory.CreateJsonObject();
                        FillObject(child, r, depth + 1);
                        target.Put(key, child);
                        break;
                    default:
                        JsonArray array = factory.CreateJsonArray();
                        FillArray(array, r, depth + 1);
                        target.Put(key, array);
                        break;
                }
            }
        }

        void FillArray(JsonArray target, Random r, int depth)
        {
            int items = r.Next(0, 5);
            for (int i = 0; i < items; i++)
            {
                switch (r.Next(depth > 4 ? 4 : 5))
                {
                    case 0: target.Append(r.Next()); break;
                    case 1: target.Append(RandomText(r)); break;
                    case 2: target.Append(r.NextSingle()); break;
                    case 3: target.Append((string?)null); break;
                    default:
                        JsonObject child = factory.CreateJsonObject();
                        FillObject(child, r, depth + 1);
                        target.Append(child);
                        break;
                }
            }
        }
    }

    private static string RandomText(Random r)
    {
        var builder = new StringBuilder();
        int length = r.Next(0, 8);
        for (int i = 0; i < length; i++)
        {
            // Upper bounds are exclusive: the second range ends at 0xD7FE, below the surrogates,
            // so no unpaired half can appear. Control characters, quotes and backslashes are there
            // to exercise escaping.
            builder.Append(r.Next(4) switch
            {
                0 => (char)r.Next(0, 32),
                1 => (char)r.Next(0x80, 0xD7FF),
                2 => "\"\\/"[r.Next(3)],
                _ => (char)r.Next(32, 127),
            });
        }
        return builder.ToString();
    }

    [Property(MaxTest = 300)]
    public bool Written_documents_parse_back_to_the_same_text(int seed)
    {
        JsonObject document = RandomDocument(seed);
        string compact = document.ToString()!;
        JsonFactory factory = JsonFactory.GetInstance();

        // Texts are compared, not trees, so member order and number formatting must survive
        // parsing from both the compact and the indented form.
        return factory.GetJsonObject(compact)!.ToString() == compact
               && factory.GetJsonObject(document.ToPrettyString())!.ToString() == compact;
    }

    [Property(MaxTest = 300)]
    public Property Truncated_or_mutated_texts_give_neutral_results(int seed, PositiveInt cut, char replacement)
    {
        string text = RandomDocument(seed).ToPrettyString();
        // The remainder stays below the length, so both slices are valid: with 10 characters, a
        // cut of 23 gives 3, which keeps three characters or replaces the fourth.
        int position = cut.Get % text.Length;
        string truncated = text[..position];
        string mutated = text[..position] + replacement + text[(position + 1)..];
        JsonFactory factory = JsonFactory.GetInstance();

        JsonObject? fromTruncated = factory.GetJsonObject(truncated);
        JsonObject? fromMutated = factory.GetJsonObject(mutated);
        JsonArray? asArray = factory.GetJsonArray(mutated);

        // Whatever came back must answer reads without failing.
        _ = fromTruncated?.AllKeys();
        _ = fromMutated?.ParseInt("x", 1);
        _ = asArray?.Size();
        // Only the empty text has a fixed answer, null. Elsewhere the property holds if nothing
        // above threw, since a mutation may leave valid JSON.
        return (position == 0 ? fromTruncated == null : true).ToProperty();
    }

    /// <summary>
    /// A stack overflow ends a .NET process and cannot be caught, so unbounded recursion would kill
    /// the test run rather than fail one case.
    /// </summary>
    [Theory]
    [InlineData(100000)]
    [InlineData(600)]
    public void Deep_nesting_is_refused_not_a_stack_overflow(int depth)
    {
        string text = new string('[', depth) + new string(']', depth);

        Assert.Null(JsonFactory.GetInstance().GetJsonArray(text));
    }
}
