/*
 * Exercises extension methods that look up components by interface, replace a null sequence with
 * an empty one and encode text as UTF-8. The lookup tests attach small private behaviours to a
 * scene object, and the wrong-type test reads its errors from the log of the shared state object.
 */
using Engine;
using Morphic.Common;

namespace Avatar.Tests.Common;

[Collection(AvatarStateCollection.Name)]
public sealed class ExtentionMethodsTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    private interface IPanel;

    private sealed class First : Behaviour, IPanel;

    private sealed class Plain : Behaviour;

    private sealed class Second : Behaviour, IPanel;

    [Fact]
    public void Interfaces_are_found_in_component_order()
    {
        var obj = new SceneObject("Panel");
        var first = obj.AddComponent<First>();
        // Sits between the two matches, so the lookups must skip a component that lacks the
        // interface and still keep the order.
        obj.AddComponent<Plain>();
        var second = obj.AddComponent<Second>();

        Assert.Same(first, obj.GetInterface<IPanel>());
        Assert.Equal(new IPanel[] { first, second }, obj.GetInterfaces<IPanel>());
        Assert.Null(new SceneObject("Empty").GetInterface<IPanel>());
    }

    [Fact]
    public void Non_interface_type_is_logged_and_finds_nothing()
    {
        var obj = new SceneObject("Panel");
        obj.AddComponent<Plain>();

        Assert.Null(obj.GetInterface<Plain>());
        Assert.Empty(obj.GetInterfaces<Plain>());

        var expected = typeof(Plain).FullName + ": is not an actual interface!";
        // One error for the single lookup and one for the plural lookup makes two.
        Assert.Equal(2, _state.Log.Entries.Count(e => e.Level == EngineLogLevel.Error && e.Message == expected));
    }

    [Fact]
    public void Absent_sequence_becomes_empty_and_a_present_one_stays_itself()
    {
        int[]? none = null;
        var some = new[] { 1, 2 };

        Assert.Empty(none.OrEmptyIfNull());
        Assert.Same(some, some.OrEmptyIfNull());
    }

    /// <summary>
    /// Exact byte arrays expose a byte order mark: the empty text must give zero bytes, not three.
    /// </summary>
    [Theory]
    [InlineData("\u00e9", new byte[] { 0xC3, 0xA9 })]
    [InlineData("", new byte[0])]
    [InlineData("Ab", new byte[] { 0x41, 0x62 })]
    public void Text_becomes_its_utf_8_bytes_without_a_mark(string text, byte[] bytes)
    {
        Assert.Equal(bytes, text.ToByteArray());
    }
}
