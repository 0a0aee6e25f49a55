// The slot's messages over the wire: the machine list, cheats (only when allowed), the prize wheel
// and the accounts kept in the data folder across runs.
using Orchard.DevServer.Game;
using static Orchard.DevServer.Tests.GameProtocolTests;

namespace Orchard.DevServer.Tests;

/// <summary>
/// xUnit builds a new instance for every test, so the temporary root, and with it the content and
/// data folders the tests create below it, is never shared between two tests.
/// </summary>
public sealed class SlotServerTests : IDisposable
{
    private const string Digest = "0123456789abcdef0123456789abcdef";
    private readonly string _root = Directory.CreateTempSubdirectory("orchard-slot-server-").FullName;

    /// <summary>
    /// The tests hold their hosts with await using, so the server has stopped before this runs and
    /// its files can go. A folder that still cannot be deleted must not turn a passed test into a
    /// failed one, hence the swallowed IOException.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds the content folder a host is started on. The middle slice has weight 0 and so must
    /// not be drawn, which leaves sector 0 (prize 100) and sector 2 (prize 2500) as the possible
    /// results. Without the wheel file the folder still exists, so a test can add the file later.
    /// </summary>
    private string Content(bool wheel = true)
    {
        string dir = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(dir, "packs"));
        Directory.CreateDirectory(Path.Combine(dir, "wheels"));
        File.WriteAllText(Path.Combine(dir, "packs", $"orchard_machine.{Digest}.zip"), "pack");
        // A second pack under another name: the list test expects the digest of orchard_machine
        // for every machine, so this one must not be picked up.
        File.WriteAllText(Path.Combine(dir, "packs", "slot2_2.fedcba9876543210fedcba9876543210"), "other pack");
        if (wheel)
            File.WriteAllText(Path.Combine(dir, "wheels", "wheel1_3.json"),
                """{"id":"wheel1","version":3,"slices":[{"prize":100,"weight":1},{"prize":7,"weight":0},{"prize":2500,"weight":1}]}""");
        return dir;
    }

    /// <summary>
    /// The fields go out in wire order: slot as int, bet as long, cheat as string. The call blocks
    /// on the next message, so a test must have read all earlier replies first.
    /// </summary>
    private static SpinAnswer Spin(GameClient c, int seq, string cheat, long bet = 100)
    {
        c.Send(3001, seq, b => { b.WriteInt(1); b.WriteLong(bet); b.WriteString(cheat); });
        return ReadSpin(c.Receive());
    }

    /// <summary>
    /// Checks that the answer carries the request's own sequence, then reads result, sector, prize
    /// and balance. The tuple evaluates left to right, which keeps the reads in wire order, and the
    /// end check catches a field added to the message.
    /// </summary>
    private static (int Result, int Sector, long Prize, long Balance) Wheel(GameClient c, int seq, int slot = 1)
    {
        c.Send(3003, seq, b => b.WriteInt(slot));
        var reply = c.Receive();
        Assert.Equal((3004, seq), (reply.Command, reply.Sequence));
        var r = reply.Reader();
        var answer = (r.ReadInt(), r.ReadInt(), r.ReadLong(), r.ReadLong());
        Assert.True(r.IsReadEnd());
        return answer;
    }

    private static long Balance(GameClient c)
    {
        c.Send(2001, 77);
        return c.Receive().Reader().ReadLong();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_machine_list_names_24_machines_and_the_served_pack(bool served)
    {
        // With null there is no content folder, and the list must then still name the pack but
        // give an empty digest.
        await using var host = await ServerFixture.Start(served ? Content() : null);
        using var c = new GameClient();
        c.Open(host.GameUrl);
        c.Login("lister");
        c.Send(2003, 5);
        var reply = c.Receive();
        Assert.Equal((2004, 5), (reply.Command, reply.Sequence));
        var r = reply.Reader();
        // Select is lazy, so ToList is what performs the reads. It has to run before the
        // end-of-message check below, or only the count would have been consumed.
        var machines = Enumerable.Range(0, r.ReadInt())
            .Select(_ => (Id: r.ReadInt(), Name: r.ReadString(), Jackpot: r.ReadLong(), Pack: r.ReadString(), Md5: r.ReadString(), Locked: r.ReadInt()))
            .ToList();
        Assert.True(r.IsReadEnd());
        Assert.Equal(Enumerable.Range(1, 24), machines.Select(m => m.Id));
        // Machine 1 is the one that is open (locked = 0); machines 2 to 24 are locked.
        Assert.All(machines, m => Assert.Equal(("orchard_machine", served ? Digest : "", m.Id == 1 ? 0 : 1), (m.Pack, m.Md5, m.Locked)));
        Assert.All(machines, m => Assert.True(m.Name.Length > 0 && m.Jackpot > 0));
        Assert.Equal(24, machines.Select(m => m.Name).Distinct().Count());
    }

    [Fact]
    public async Task Allowed_cheats_shape_the_spin_and_the_wheel_pays_its_slice()
    {
        await using var host = await ServerFixture.StartWith(o => o.AllowCheats = true, Content());
        var d = host.World.Machine.Data;
        using var c = new GameClient();
        c.Open(host.GameUrl);
        c.Login("cheater");
        // The expected balance is kept by hand: start at 10000, take 100 for every spin, add what
        // it won. Every later step relies on this running sum, so a spin added in between must
        // update it too.
        long balance = 10000;
        int seq = 1;
        foreach (var (cheat, big) in new[] { ("win", false), ("bigwin", true), ("lose", false) })
        {
            var s = Spin(c, seq++, cheat);
            balance += s.Win - 100;
            Assert.Equal((0, balance, false), (s.Result, s.Balance, s.Wheel));
            Assert.Equal(cheat != "lose", s.Win > 0);
            // A win counts as big from bet times BigWinTimes upwards, so "win" has to stay below
            // that limit and "bigwin" has to reach it.
            if (s.Win > 0) Assert.Equal(big, s.Win >= 100 * d.BigWinTimes);
        }
        var grid = Spin(c, seq++, "GGGGG AAAAA HBHBH");
        Assert.Equal(Cheats.Letters(d, "GGGGG AAAAA HBHBH"), grid.Symbols);
        Assert.Equal([new LineWin(1, 0, 5, 100), new LineWin(2, 6, 5, 1000)], grid.Lines.Take(2));
        balance += grid.Win - 100;

        Assert.Equal(1, Wheel(c, seq++).Result); // nothing pending yet
        var trigger = Spin(c, seq++, "wheel");
        balance -= 100;
        Assert.Equal((true, 0L, 3), (trigger.Wheel, trigger.Win, trigger.Symbols.Count(s => s == d.Scatter)));
        // The pending wheel belongs to slot 1, so asking for slot 2 is refused, and that refusal
        // must not use the wheel up: the next request still wins.
        Assert.Equal(1, Wheel(c, seq++, slot: 2).Result);
        // Kept in a variable because the same number is sent twice below; a fresh number would
        // count as a new request.
        int wheelSeq = seq++;
        var w = Wheel(c, wheelSeq);
        Assert.Equal(0, w.Result);
        Assert.Contains((w.Sector, w.Prize), new[] { (0, 100L), (2, 2500L) });
        balance += w.Prize;
        Assert.Equal(balance, w.Balance);
        // A repeated request (a retry after a drop) gets the same answer and pays once.
        Assert.Equal(w, Wheel(c, wheelSeq));
        // With a new sequence the wheel is seen as spent and the result is 1. The balance read
        // afterwards shows that the repeat added nothing.
        Assert.Equal(1, Wheel(c, seq++).Result);
        Assert.Equal(balance, Balance(c));
    }

    [Fact]
    public async Task Cheats_are_ignored_without_the_option_and_that_is_said_once()
    {
        await using var host = await ServerFixture.Start(Content());
        var notes = new List<string>();
        host.World.Note = notes.Add;
        using var c = new GameClient();
        c.Open(host.GameUrl);
        c.Login("honest");
        // A reference machine with the seed the server is expected to use. Its results depend on
        // the spin's index from 0, so request i + 1 is compared with Spin(i, 100), and a cheat
        // that took effect would show as different symbols.
        var machine = new SpinMachine(42);
        for (int i = 0; i < 3; i++)
        {
            var s = Spin(c, i + 1, i == 1 ? "AAAAA AAAAA AAAAA" : "bigwin");
            Assert.Equal(machine.Spin(i, 100).Symbols, s.Symbols);
        }
        // All three requests carried a cheat, so Single fails if the note is written for more than
        // one of them.
        Assert.Contains("--allow-cheats", Assert.Single(notes));
    }

    [Fact]
    public async Task A_wheel_without_its_configuration_is_an_error_and_stays_pending()
    {
        string content = Content(wheel: false);
        await using var host = await ServerFixture.StartWith(o => o.AllowCheats = true, content);
        using var c = new GameClient();
        c.Open(host.GameUrl);
        c.Login("wheelless");
        Assert.True(Spin(c, 1, "wheel").Wheel);
        c.Send(3003, 2, b => b.WriteInt(1));
        var e = c.Receive();
        var r = e.Reader();
        // Reading the code inside the tuple moves the reader on to the text, which the next
        // assertion reads. These two lines must keep their order.
        Assert.Equal((9999, 2, 5), (e.Command, e.Sequence, r.ReadInt()));
        Assert.Contains("wheel1_3.json", r.ReadString());
        // The file is written while the server runs, so the wheel must be looked up again on the
        // next request. Its single slice makes the outcome certain: sector 0, prize 40, balance
        // 10000 - 100 + 40 = 9940.
        File.WriteAllText(Path.Combine(content, "wheels", "wheel1_3.json"), """{"slices":[{"prize":40,"weight":1}]}""");
        Assert.Equal((0, 0, 40L, 10000L - 100 + 40), Wheel(c, 3));
    }

    [Fact]
    public async Task Balances_and_spin_counts_outlive_the_server_in_its_data_folder()
    {
        string data = Path.Combine(_root, "data");
        var machine = new SpinMachine(42);
        long balance;
        // The block ends the first server before the second one opens the same folder.
        await using (var first = await ServerFixture.StartWith(o => o.DataDir = data))
        {
            using var c = new GameClient();
            c.Open(first.GameUrl);
            c.Login("device-1");
            balance = Spin(c, 1, "").Balance;
            Assert.Equal(10000 - 100 + machine.Spin(0, 100).Win, balance);
        }
        Assert.False(File.Exists(Path.Combine(data, AccountStore.FileName + ".tmp")));
        await using (var second = await ServerFixture.StartWith(o => o.DataDir = data))
        {
            Assert.Null(second.World.StoreProblem);
            using var c = new GameClient();
            c.Open(second.GameUrl);
            Assert.Equal(balance, c.Login("device-1").Balance);
            var next = Spin(c, 1, "");
            // The second server must go on at index 1. Had the spin count been lost, it would deal
            // the spin of index 0 again.
            Assert.Equal(machine.Spin(1, 100).Symbols, next.Symbols);
            using var other = new GameClient();
            other.Open(second.GameUrl);
            Assert.Equal(10000, other.Login("device-2").Balance);
        }
    }

    [Fact]
    public async Task A_damaged_accounts_file_is_kept_aside_and_named()
    {
        string data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, AccountStore.FileName);
        // JSON cut off in the middle, as an interrupted write would leave it.
        File.WriteAllText(file, """{"device-1": {"balance": 5""");
        await using var host = await ServerFixture.StartWith(o => o.DataDir = data);
        Assert.Contains(file, host.World.StoreProblem);
        string aside = Assert.Single(Directory.GetFiles(data, AccountStore.FileName + ".bad-*"));
        Assert.Contains(Path.GetFileName(aside), host.World.StoreProblem);
        Assert.Equal("""{"device-1": {"balance": 5""", File.ReadAllText(aside));
        using var c = new GameClient();
        c.Open(host.GameUrl);
        Assert.Equal(10000, c.Login("device-1").Balance);
        // The login creates the account anew with 10000 and writes it under the usual name, while
        // the damaged text stays in the file set aside.
        Assert.Contains("device-1", File.ReadAllText(file));
    }
}
