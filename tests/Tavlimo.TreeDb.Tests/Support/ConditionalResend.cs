using System.Text.Json;
using Xunit;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>
/// Two conditional writes of one session on "Online/r1", which holds counter "1" when they are first sent:
/// write 1 expects "2" (refused), write 2 expects "1" (applied). Tests send them again later and see the
/// first answers come back.
/// </summary>
public static class ConditionalResend
{
    private const string Refused = """{"op":"update","id":1,"path":"Online/r1","value":{"counter":"2"},"if":{"counter":"2"}}""";
    private const string Applied = """{"op":"update","id":2,"path":"Online/r1","value":{"counter":"3"},"if":{"counter":"1"}}""";

    private static bool AckOf(JsonElement f, long id) => f.GetProperty("op").GetString() == "ack" && f.GetProperty("id").GetInt64() == id;

    /// <summary>Sends both; checks that 1 is answered as not applied and 2 as applied; returns the answer to 1.</summary>
    public static async Task<JsonElement> SendBothAsync(RawClient client)
    {
        await client.SendAsync(Refused);
        var refused = await client.ExpectAsync(f => AckOf(f, 1));
        Assert.False(refused.GetProperty("applied").GetBoolean());
        await client.SendAsync(Applied);
        Assert.False((await client.ExpectAsync(f => AckOf(f, 2))).TryGetProperty("applied", out _));
        return refused;
    }
}
