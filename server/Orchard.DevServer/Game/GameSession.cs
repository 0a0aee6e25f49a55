// One connection's side of the sample protocol, whatever carries it (WebSocket or TCP).
using Orchard.DevServer.Wire;

namespace Orchard.DevServer.Game;

public static class Commands
{
    public const int Login = 1001, LoginAnswer = 1002, Ping = 1003, Pong = 1004;
    public const int Balance = 2001, BalanceAnswer = 2002, Machines = 2003, MachinesAnswer = 2004;
    public const int Spin = 3001, SpinAnswer = 3002, Wheel = 3003, WheelAnswer = 3004;
    public const int Push = 9001, Error = 9999;
}

public sealed class GameSession(GameWorld world)
{
    private Account? _account;
    private SessionCipher? _cipher;

    public string? AccountName => _account?.Name;

    /// <summary>The answers to one received frame, as frames ready for the wire.</summary>
    public List<byte[]> Handle(byte[] raw)
    {
        var answers = new List<byte[]>();
        GameFrame frame;
        try { frame = FrameAssembler.Parse(raw); }
        catch (WireException ex) { answers.Add(Error(0, 1, ex.Message)); return answers; }
        try { Dispatch(frame, _cipher is null ? frame.Body : _cipher.Decipher(frame.Body), answers); }
        catch (WireException ex) { answers.Add(Error(frame.Sequence, 2, ex.Message)); }
        return answers;
    }

    private void Dispatch(GameFrame frame, byte[] body, List<byte[]> answers)
    {
        var r = new BodyReader(body);
        switch (frame.Command)
        {
            case Commands.Login:
            {
                string user = r.Text();
                r.Text(); // the password: any is accepted here
                if (user.Length == 0) { answers.Add(Answer(Commands.LoginAnswer, frame.Sequence, new BodyWriter().Int(1).Text("").Long(0).Text(""))); return; }
                string key;
                long balance;
                lock (world.Lock)
                {
                    var account = world.AccountOf(user);
                    account.Logins++;
                    balance = account.Balance;
                    key = SessionKey(user, account.Logins);
                    _account = account;
                    world.Changed();
                }
                // The login answer itself goes out in the clear: it carries the key.
                _cipher = null;
                answers.Add(Answer(Commands.LoginAnswer, frame.Sequence, new BodyWriter().Int(0).Text(key).Long(balance).Text(Nickname(user))));
                _cipher = new SessionCipher(key);
                answers.Add(Answer(Commands.Push, 0, new BodyWriter().Text($"Welcome, {Nickname(user)}!")));
                return;
            }
            case Commands.Ping:
                answers.Add(Answer(Commands.Pong, frame.Sequence, body));
                return;
        }
        if (_account is null) { answers.Add(Error(frame.Sequence, 3, "log in first")); return; }
        switch (frame.Command)
        {
            case Commands.Balance:
                long balance;
                lock (world.Lock) balance = _account.Balance;
                answers.Add(Answer(Commands.BalanceAnswer, frame.Sequence, new BodyWriter().Long(balance)));
                return;
            case Commands.Machines:
                answers.Add(Answer(Commands.MachinesAnswer, frame.Sequence, MachineList()));
                return;
            case Commands.Spin:
            {
                int slot = r.Int();
                long bet = r.Long();
                // Older clients send no cheat text.
                string cheat = r.AtEnd ? "" : r.Text();
                answers.Add(Spin(frame.Sequence, slot, bet, cheat));
                return;
            }
            case Commands.Wheel:
                answers.Add(SpinWheel(frame.Sequence, r.Int()));
                return;
            default:
                answers.Add(Error(frame.Sequence, 4, $"unknown command {frame.Command}"));
                return;
        }
    }

    private BodyWriter MachineList()
    {
        var d = world.Machine.Data;
        string md5 = world.PackDigest(d.Pack);
        var w = new BodyWriter().Int(d.Machines.Length);
        foreach (var m in d.Machines)
            w.Int(m.Id).Text(m.Name).Long(m.Jackpot).Text(d.Pack).Text(md5).Int(d.Playable.Contains(m.Id) ? 0 : 1);
        return w;
    }

    private byte[] Spin(int sequence, int slot, long bet, string cheat)
    {
        lock (world.Lock)
        {
            var a = _account!;
            if (a.LastSpinSequence == sequence && a.LastSpinAnswer is not null) return Answer(Commands.SpinAnswer, sequence, a.LastSpinAnswer);
            var machine = world.Machine;
            var w = new BodyWriter();
            int refused = !machine.Slots.Contains(slot) ? 2 : !machine.Data.Bets.Contains(bet) || bet > a.Balance ? 1 : 0;
            if (refused != 0) w.Int(refused).Int(0).Int(0).Long(0).Long(a.Balance).Int(0).Int(0);
            else
            {
                var forced = world.TakeForced() ?? world.Cheat(cheat, a.Spins, bet);
                var outcome = machine.Spin(a.Spins, bet, forced);
                a.Spins++;
                a.Balance += outcome.Win - bet;
                if (outcome.Wheel) a.PendingWheel = true;
                w.Int(0).Int(machine.Data.Reels).Int(machine.Data.Rows);
                foreach (var s in outcome.Symbols) w.Int(s);
                w.Long(outcome.Win).Long(a.Balance).Int(outcome.Lines.Count);
                foreach (var line in outcome.Lines) w.Int(line.Line).Int(line.Symbol).Int(line.Count).Long(line.Win);
                w.Int(outcome.Wheel ? 1 : 0);
                world.Changed();
            }
            var body = w.ToArray();
            a.LastSpinSequence = sequence;
            a.LastSpinAnswer = body;
            return Answer(Commands.SpinAnswer, sequence, body);
        }
    }

    private byte[] SpinWheel(int sequence, int slot)
    {
        lock (world.Lock)
        {
            var a = _account!;
            if (a.LastWheelSequence == sequence && a.LastWheelAnswer is not null) return Answer(Commands.WheelAnswer, sequence, a.LastWheelAnswer);
            var w = new BodyWriter();
            if (!a.PendingWheel || !world.Machine.Slots.Contains(slot)) w.Int(1).Int(0).Long(0).Long(a.Balance);
            else
            {
                WheelSlice[]? slices;
                try { slices = world.Wheel.Slices(); }
                catch (FormatException ex) { return Error(sequence, 5, ex.Message); }
                catch (IOException ex) { return Error(sequence, 5, ex.Message); }
                if (slices is null) return Error(sequence, 5, $"the server has no wheel configuration {world.Wheel.Path ?? world.Machine.Data.Wheel}");
                int sector = PrizeWheel.Pick(slices, new Random(unchecked(world.Options.Seed * 6151 + (int)a.Wheels * 92821 + 3)));
                a.Wheels++;
                a.PendingWheel = false;
                a.Balance += slices[sector].Prize;
                w.Int(0).Int(sector).Long(slices[sector].Prize).Long(a.Balance);
                world.Changed();
            }
            var body = w.ToArray();
            a.LastWheelSequence = sequence;
            a.LastWheelAnswer = body;
            return Answer(Commands.WheelAnswer, sequence, body);
        }
    }

    // A key per login that the seed fixes, so runs repeat; it only has to differ between sessions.
    private string SessionKey(string user, int login)
    {
        var random = new Random(unchecked(world.Options.Seed * 31 + login * 7 + user.Length));
        return "s" + Convert.ToHexString(BitConverter.GetBytes(random.NextInt64())).ToLowerInvariant();
    }

    private static string Nickname(string user) => user.Length == 0 ? "" : char.ToUpperInvariant(user[0]) + user[1..];

    private byte[] Answer(int command, int sequence, BodyWriter body) => Answer(command, sequence, body.ToArray());

    private byte[] Answer(int command, int sequence, byte[] body) =>
        new GameFrame(command, sequence, _cipher is null ? body : _cipher.Encipher(body)).ToBytes();

    private byte[] Error(int sequence, int code, string message) => Answer(Commands.Error, sequence, new BodyWriter().Int(code).Text(message));
}
