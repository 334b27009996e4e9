/*
 * Checks JsonText in both directions: a Record with a float list and a nested object is written
 * compact and indented, then read back from the indented text. Malformed text must give null and
 * one logged error per call, not an exception.
 */
namespace Tintaloo.Engine.Tests.Content;

public class JsonTextTests
{
    public class Record
    {
        public string Name = "";
        public int Count;
        public List<float> Values = new();
        public Nested? Inner;
    }

    public class Nested { public bool On; }

    [Fact]
    public void Objects_map_by_field_name_and_pretty_printing_indents_by_four()
    {
        var r = new Record { Name = "猫", Count = 3, Values = { 0.1f, 2f }, Inner = new Nested { On = true } };
        var compact = JsonText.Serialize(r);
        Assert.Equal("{\"Name\":\"猫\",\"Count\":3,\"Values\":[0.1,2],\"Inner\":{\"On\":true}}", compact);
        var pretty = JsonText.Serialize(r, pretty: true);
        Assert.Contains("\n    \"Name\": \"猫\",", pretty);
        // On sits two objects deep, so four spaces per level give eight; the leading newline in
        // the match rules out deeper indentation.
        Assert.Contains("\n        \"On\": true", pretty);
        var back = JsonText.Deserialize<Record>(pretty)!;
        Assert.Equal((r.Name, r.Count, r.Values[0], true), (back.Name, back.Count, back.Values[0], back.Inner!.On));
    }

    [Fact]
    public void Invalid_json_is_a_logged_error_and_null()
    {
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Error) errors.Add(m); }
        // The event is static, so the handler comes off in the finally block; otherwise errors
        // logged by later tests would land in this list.
        Log.MessageReceived += OnLog;
        try
        {
            Assert.Null(JsonText.Deserialize<Record>("{\"Name\": ", "timers.json"));
            Assert.Null(JsonText.Parse("[1,", "doc"));
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Equal(2, errors.Count);
        Assert.Contains("timers.json", errors[0]);
    }
}
