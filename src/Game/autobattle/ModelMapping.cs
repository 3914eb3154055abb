using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessra.Scripts.PlayLogic.Defend;

/// <summary>A unit kind's high-detail display model (by name), beside the model its template draws.</summary>
public sealed class ModelMapping
{
    [JsonConverter(typeof(KindText))]
    public DrawItem drawItem { get; set; } = new();
    public string model { get; set; } = "";

    // A kind is written as its name.
    sealed class KindText : JsonConverter<DrawItem>
    {
        public override DrawItem Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            new(reader.GetString() ?? throw new JsonException("单位种类必须是文字"));

        public override void Write(Utf8JsonWriter writer, DrawItem value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }
}
