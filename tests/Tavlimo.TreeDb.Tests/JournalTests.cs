/*
 * Checks that a data directory gives back the writes that were stored and none that were refused.
 * Most tests run a service on a temporary directory, end it by a kill or by disposal, start
 * another on the same directory and read the tree back. A service is gone before the next one
 * opens its directory, and that order is what makes each start a real recovery. The test of
 * RefusalMemory stands apart: it uses the class directly, with small numbers as ticks.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>The memory store's journal under crashes and a full disk: what was confirmed survives, what failed is not applied.</summary>
public sealed class JournalTests : INeedSmallDisk
{
    [Fact]
    public async Task A_journal_line_torn_by_a_crash_is_cut_off_so_later_writes_survive_restarts()
    {
        var dir = Directory.CreateTempSubdirectory("tavlimo-room-").FullName;
        try
        {
            await using (var crashing = await ServiceProcess.StartAsync("--data", dir))
            {
                using var http = new HttpClient { BaseAddress = crashing.BaseAddress };
                (await http.PutAsync("db/Online/room1.json", new StringContent("""{"Msg":"first"}"""))).EnsureSuccessStatusCode();
                // The process is killed, not disposed of in order, so no shutdown work can tidy
                // the journal before it is damaged.
                await crashing.KillAsync();
            }
            // The crash tore the last line.
            var journal = Path.Combine(dir, "journal.jsonl");
            // Taking five bytes off the end leaves the last record, the write of room1,
            // incomplete. That write is therefore lost, which is why room1 is missing from the
            // tree expected at the end.
            using (var f = new FileStream(journal, FileMode.Open)) f.SetLength(f.Length - 5);

            var logs = new LogCollector();
            // This start has to remove the torn remains before it appends. Otherwise the write of
            // room2 would be joined to the broken line, and the next start could not read it.
            await using (var second = await TestServices.StartAsync(o =>
                         {
                             o.DataDirectory = dir;
                             o.ConfigureLogging = l => l.AddProvider(logs);
                         }))
            {
                (await second.SendJsonAsync(HttpMethod.Put, "Online/room2", """{"Msg":"x","n":1}""")).EnsureSuccessStatusCode();
                (await second.SendJsonAsync(HttpMethod.Patch, "Online/room2", """{"n":2}""")).EnsureSuccessStatusCode();
            }

            await using var third = await TestServices.StartAsync(o => o.DataDirectory = dir);
            // The value of "n" is 2 only if both records were replayed in order: the PUT wrote 1
            // and the PATCH changed it.
            Assert.Equal("""{"Online":{"room2":{"Msg":"x","n":2}}}""", await third.GetJsonAsync(""));
            Assert.Contains(logs.Snapshot(), l => l.Contains("torn", StringComparison.Ordinal) && l.Contains("bytes", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_conditional_write_refused_before_a_restart_is_refused_again_when_resent_after_it()
    {
        var dir = Directory.CreateTempSubdirectory("tavlimo-room-").FullName;
        try
        {
            await using (var first = await TestServices.StartAsync(o => o.DataDirectory = dir))
            {
                (await first.SendJsonAsync(HttpMethod.Put, "Online/r1", """{"counter":"1"}""")).EnsureSuccessStatusCode();
                // The session name is the same on both sides of the restart. It lets the restarted
                // service recognise the resent writes as ones it has already judged.
                await using var client = await RawClient.ConnectAsync(first.Endpoint, session: "refused-then-restart");
                await ConditionalResend.SendBothAsync(client);
            }
            // The client lost its answers in the restart and sends both again; the refused one's condition holds now.
            await using var restarted = await TestServices.StartAsync(o => o.DataDirectory = dir);
            (await restarted.SendJsonAsync(HttpMethod.Patch, "Online/r1", """{"counter":"2"}""")).EnsureSuccessStatusCode();
            await using var again = await RawClient.ConnectAsync(restarted.Endpoint, session: "refused-then-restart");
            var resent = await ConditionalResend.SendBothAsync(again);
            // The refusal reports the value as it is now, not as it was when the write was first
            // refused. The read that follows shows that the resend changed nothing, although its
            // condition would now pass.
            Assert.Equal("""{"counter":"2"}""", resent.GetProperty("current").GetRawText());
            Assert.Equal("""{"counter":"2"}""", await restarted.GetJsonAsync("Online/r1"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Refusals_past_the_bound_are_forgotten_oldest_first()
    {
        var memory = new Tavlimo.RoomServer.Store.RefusalMemory();
        // The loop includes Most itself, so it adds one entry more than fits, and entry 0 has to
        // go. Sessions cycle through s0, s1 and s2, so entry i belongs to session i % 3, and its
        // tick equals i.
        for (var i = 0; i <= Tavlimo.RoomServer.Store.RefusalMemory.Most; i++) memory.Add("s" + i % 3, i, ticks: i);
        Assert.Equal(Tavlimo.RoomServer.Store.RefusalMemory.Most, memory.Count);
        Assert.False(memory.Contains("s0", 0));
        Assert.True(memory.Contains("s1", 1));
        Assert.True(memory.Contains("s" + Tavlimo.RoomServer.Store.RefusalMemory.Most % 3, Tavlimo.RoomServer.Store.RefusalMemory.Most));
        // The limit is exclusive: tick 9 goes and tick 10 stays. Entry 0 had already been pushed
        // out, so this removes entries 1 to 9, nine in all, and leaves Most - 9.
        memory.ForgetBefore(10);
        Assert.False(memory.Contains("s0", 9));
        Assert.True(memory.Contains("s1", 10));
        Assert.Equal(Tavlimo.RoomServer.Store.RefusalMemory.Most - 9, memory.Count);
    }

    [StoreFact]
    public async Task On_a_full_disk_a_write_is_refused_with_its_error_not_applied_and_a_resend_is_tried_again()
    {
        // Declared first and so disposed last, after the restarted service that keeps its data on
        // this disk.
        using var disk = SmallDisk.Mount(256);
        var dir = Path.Combine(disk.Path, "data");
        // Lines longer than a block, so that every write needs a new one.
        var big = new string('x', 1000);
        // Six fields of about 1000 characters make a record of roughly 6 KB. The short "Msg"
        // repeats the tag, so the listener and the reads can tell versions apart without comparing
        // the bulk.
        string Value(string tag) => "{" + string.Join(",", Enumerable.Range(0, 6).Select(i => $"\"k{i}\":\"{tag}{big}\"")) + $",\"Msg\":\"{tag}\"}}";
        string Update(long id, string tag) => $$"""{"op":"update","id":{{id}},"path":"Online/r1","value":{{Value(tag)}}}""";
        // An acknowledgement carries the number in "ack", while other answers may carry it in
        // "id". Either one matches, and && binds tighter than ||, so each number is compared only
        // if its property exists.
        static bool Answers(JsonElement f, long id) => f.TryGetProperty("id", out var i) && i.GetInt64() == id || f.TryGetProperty("ack", out var a) && a.GetInt64() == id;

        var service = await TestServices.StartAsync(o => o.DataDirectory = dir);
        try
        {
            await using var listener = TestServices.Client(service.Endpoint);
            var msgs = new Recorder();
            listener.Reference("Online/r1/Msg").ListenValue(msgs.As("msg"));
            // Waiting for the initial null makes sure the listener is in place before the first
            // write, so that no later event can be missed.
            Assert.Equal("msg:Msg=null", await msgs.NextAsync());
            await using var writer = await RawClient.ConnectAsync(service.Endpoint);
            await writer.SendAsync(Update(1, "m1"));
            Assert.Equal("ack", (await writer.ExpectAsync(f => Answers(f, 1))).GetProperty("op").GetString());
            Assert.Equal("msg:Msg=\"m1\"", await msgs.NextAsync());

            disk.Fill();
            // The second round sends the same id again and must meet the same error. A refusal
            // must not be remembered as a finished update.
            for (var attempt = 0; attempt < 2; attempt++)
            {
                await writer.SendAsync(Update(2, "m2"));
                var refused = await writer.ExpectAsync(f => Answers(f, 2));
                Assert.Equal(("error", "not-stored"), (refused.GetProperty("op").GetString(), refused.GetProperty("code").GetString()));
                var rest = await service.SendJsonAsync(HttpMethod.Put, "Online/r2", Value("rest"));
                // 507 is HTTP's Insufficient Storage, so REST callers learn the same thing as
                // socket clients do from "not-stored".
                Assert.Equal(507, (int)rest.StatusCode);
                Assert.Contains("not-stored", await rest.Content.ReadAsStringAsync());
            }
            Assert.Equal("\"m1\"", await service.GetJsonAsync("Online/r1/Msg"));
            Assert.Equal("null", await service.GetJsonAsync("Online/r2"));

            disk.Free();
            // Still id 2: with space available the same update must now be carried out and
            // acknowledged. The restart below proves that it was really written.
            await writer.SendAsync(Update(2, "m2"));
            Assert.Equal("ack", (await writer.ExpectAsync(f => Answers(f, 2))).GetProperty("op").GetString());
            Assert.Equal(200, (int)(await service.SendJsonAsync(HttpMethod.Put, "Online/r2", Value("rest"))).StatusCode);
            Assert.Equal(["msg:Msg=\"m2\""], [await msgs.NextAsync()]);
        }
        finally
        {
            await service.DisposeAsync();
        }

        await using var restarted = await TestServices.StartAsync(o => o.DataDirectory = dir);
        Assert.Equal(["\"m2\"", "\"rest\""], [await restarted.GetJsonAsync("Online/r1/Msg"), await restarted.GetJsonAsync("Online/r2/Msg")]);
    }
}
