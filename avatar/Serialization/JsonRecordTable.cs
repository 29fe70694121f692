using System.Text.Json;

namespace Morphic.Common.Serialization;

/// <summary>
/// The JSON members of one record, each with its name, writer and reader on one line, in the order they are written.
/// A member's place in the table is its place in the text; nothing else numbers them.
/// </summary>
internal sealed class JsonRecordTable<T>
{
    public delegate void Writer(JsonTextWriter writer, in T record);
    public delegate void Reader(ref Utf8JsonReader reader, ref T record, string name);
    public delegate void Setter<TValue>(ref T record, TValue value);

    private readonly List<(string Name, Writer Write, Reader Read)> _members = new();
    // Rebuilt with every member added while the table is made; read-only afterwards, so any thread may use it.
    private MemberNames _names = new();

    public JsonRecordTable<T> Member(string name, Writer write, Reader read)
    {
        _members.Add((name, write, read));
        _names = new MemberNames(_members.Select(m => m.Name).ToArray());
        return this;
    }

    public JsonRecordTable<T> Int(string name, Func<T, int> get, Setter<int> set) =>
        Member(name, (JsonTextWriter w, in T d) => w.Int(get(d)), (ref Utf8JsonReader r, ref T d, string n) => set(ref d, JsonFieldReader.ReadInt(ref r, n)));

    public JsonRecordTable<T> Float(string name, Func<T, float> get, Setter<float> set) =>
        Member(name, (JsonTextWriter w, in T d) => w.Float(get(d)), (ref Utf8JsonReader r, ref T d, string n) => set(ref d, JsonFieldReader.ReadFloat(ref r, n)));

    public JsonRecordTable<T> String(string name, Func<T, string?> get, Setter<string?> set) =>
        Member(name, (JsonTextWriter w, in T d) => w.String(get(d)), (ref Utf8JsonReader r, ref T d, string n) => set(ref d, JsonFieldReader.ReadString(ref r, n)));

    public JsonRecordTable<T> Bool(string name, Func<T, bool> get, Setter<bool> set) =>
        Member(name, (JsonTextWriter w, in T d) => w.Bool(get(d)), (ref Utf8JsonReader r, ref T d, string n) => set(ref d, JsonFieldReader.ReadBool(ref r, n)));

    /// <summary>An enumeration, written as its number.</summary>
    public JsonRecordTable<T> Enum<TEnum>(string name, Func<T, TEnum> get, Setter<TEnum> set) where TEnum : struct, System.Enum =>
        Member(name, (JsonTextWriter w, in T d) => w.Int(Convert.ToInt32(get(d), System.Globalization.CultureInfo.InvariantCulture)),
            (ref Utf8JsonReader r, ref T d, string n) => set(ref d, JsonFieldReader.ReadEnum<TEnum>(ref r, n)));

    public IReadOnlyList<string> Names => _members.Select(m => m.Name).ToArray();

    /// <summary>Writes every member, name and value, in table order.</summary>
    public void WriteMembers(JsonTextWriter writer, in T record)
    {
        foreach (var (name, write, _) in _members)
        {
            writer.Name(name);
            write(writer, record);
        }
    }

    /// <summary>Reads the value of member <paramref name="name"/> into the record; false when the table has no such member.</summary>
    public bool ReadMember(ref Utf8JsonReader reader, ref T record, string name)
    {
        var index = JsonFieldReader.IndexOf(_names, name);
        if (index < 0)
            return false;
        _members[index].Read(ref reader, ref record, name);
        return true;
    }
}
