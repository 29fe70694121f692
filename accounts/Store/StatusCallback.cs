namespace Brellis;

/// <summary>Result of an asynchronous store operation; 0 is success, other codes are the store library's.</summary>
public delegate void StatusCallback(int nResult);
