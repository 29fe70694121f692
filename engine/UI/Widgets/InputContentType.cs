namespace Engine.UI.Widgets;

/// <summary>What an input field holds; passwords are drawn masked.</summary>
public enum InputContentType { Standard, Password, Email }
