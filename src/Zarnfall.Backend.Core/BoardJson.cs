using System.Text.Json.Nodes;

namespace Zarnfall.Backend.Core;

/// <summary>How a board entry says the server verified its game.</summary>
public static class BoardJson
{
    /// <summary>Adds "verified": true and "replayId" to an entry whose game the server replayed; others stay as they were.</summary>
    public static JsonObject WithReplay(this JsonObject entry, string? replayId)
    {
        if (replayId != null)
        {
            entry["verified"] = true;
            entry["replayId"] = replayId;
        }

        return entry;
    }
}
