namespace Zarnfall.Backend;

/// <summary>A setting with a value the server cannot use; the message names it.</summary>
public sealed class SettingsException(string message) : Exception(message);
