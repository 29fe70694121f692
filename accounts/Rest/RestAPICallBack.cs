using System.Text.Json.Nodes;

namespace CommonComponent;

/// <summary>A callback kept with a request record; the REST client stores it and never invokes it.</summary>
public delegate void RestAPICallBack(JsonObject? answer);
