using System.Text.Json.Serialization;

namespace Glimmora.Desktop;

/// <summary>
/// window.json's reader and writer, made when the program is built: read by reflection, the placement
/// brought the serializer's reflection and code emission into every start after the first.
/// </summary>
[JsonSerializable(typeof(WindowPlacement))]
sealed partial class WindowPlacementJson : JsonSerializerContext;
