namespace CommonComponent;

/// <summary>Receives the downloaded bytes (null when they went to a file) and the landing path.</summary>
public delegate void WebRequestDownloadComplete(byte[]? bytes, string landingPath);
