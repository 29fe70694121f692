namespace CallbackDefs;

/// <summary>Success, error and retry callbacks of the meeting-service requests.</summary>
public delegate void StringDelegate(string text);

/// <summary>Called after a finished answer with its transfer (null when none is handed over) and the landing path.</summary>
public delegate void DownloadTextureDelegate(Engine.Net.WebRequest? request, string landingPath);
