using System.Text.Json.Serialization;

namespace Korvath.Foundation;

/// <summary>The shapes of the preference files, read and written without reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class FoundationJson : JsonSerializerContext
{
}
