namespace Lineamo;

/// <summary>The face library's gender values; the reverse of the app's own gender (there Female is 0).</summary>
internal enum Gender
{
    Male = 0,
    Female = 1,
}
