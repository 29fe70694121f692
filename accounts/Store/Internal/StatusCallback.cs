namespace Brellis.Internal;

/// <summary>The internal layer's form of <see cref="Brellis.StatusCallback"/>; 0 is success.</summary>
internal delegate void StatusCallback(int nResult);
