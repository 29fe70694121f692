// Temporary: stands in for the SDK foundation until it lands on main; deleted at that merge.
using System.ComponentModel;
using System.Reflection;

namespace Orvo.Halyard.Apis.Log
{
    public abstract class Logger
    {
        public static List<string> Lines { get; } = new();
        private readonly string _name;
        private Logger(string name) { _name = name; }
        private sealed class Impl : Logger { public Impl(string n) : base(n) { } }
        public static Logger GetInstance(Type type) => new Impl(type.Name);
        private void W(string level, string message, string tag) { lock (Lines) Lines.Add($"[{_name}][{level}][{tag}] {message}"); }
        public void Info(string message, string tag = "") => W("Info", message, tag);
        public void Warn(string message, string tag = "") => W("Warn", message, tag);
        public void Error(string message, string tag = "") => W("Error", message, tag);
        public void Fatal(string message, string tag = "") => W("Fatal", message, tag);
    }
}

namespace Orvo.Halyard.Apis.Runtime
{
    public static class Platform
    {
        public static bool IsAndroid { get; internal set; }
    }
}

namespace Orvo.Halyard.Apis.Util
{
    public static class Convert
    {
        public static T ToTypeByName<T>(string? data) where T : struct, Enum
        {
            if (string.IsNullOrWhiteSpace(data)) return default;
            foreach (var v in Enum.GetValues<T>()) if (v.ToString() == data) return v;
            return default;
        }
        public static T ToTypeByDescription<T>(string? data) where T : struct, Enum
        {
            if (string.IsNullOrWhiteSpace(data)) return default;
            foreach (var v in Enum.GetValues<T>()) if (v.GetDescription() == data) return v;
            return default;
        }
    }
    public static class EnumExtension
    {
        public static string? GetDescription<T>(this T value) where T : struct, Enum
        {
            var f = typeof(T).GetField(value.ToString(), BindingFlags.Public | BindingFlags.Static);
            return f?.GetCustomAttribute<DescriptionAttribute>()?.Description;
        }
    }
}
