// One connection's side of the sample protocol, whatever carries it (WebSocket or TCP).
using Orchard.DevServer.Wire;

namespace Orchard.DevServer.Game;

public static class Commands
{
    public const int Login = 1001, LoginAnswer = 1002, Ping = 1003, Pong = 1004;
    public const int Balance = 2001, BalanceAnswer = 2002, Spin = 3001, SpinAnswer = 3002;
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
            case Commands.Spin:
                answers.Add(Spin(frame.Sequence, r.Int(), r.Long()));
                return;
            default:
                answers.Add(Error(frame.Sequence, 4, $"unknown command {frame.Command}"));
                return;
        }
    }

    private byte[] Spin(int sequence, int slot, long bet)
    {
        lock (world.Lock)
        {
            var a = _account!;
            if (a.LastSpinSequence == sequence && a.LastSpinAnswer is not null) return Answer(Commands.SpinAnswer, sequence, a.LastSpinAnswer);
            var w = new BodyWriter();
            if (!SpinMachine.Slots.Contains(slot)) w.Int(2).Int(0).Int(0).Long(0).Long(a.Balance);
            else if (bet <= 0 || bet > a.Balance) w.Int(1).Int(0).Int(0).Long(0).Long(a.Balance);
            else
            {
                var outcome = world.Machine.Spin(a.Spins, bet, world.TakeForced());
                a.Spins++;
                a.Balance += outcome.Win - bet;
                w.Int(0).Int(SpinMachine.Reels).Int(SpinMachine.Rows);
                foreach (var s in outcome.Symbols) w.Int(s);
                w.Long(outcome.Win).Long(a.Balance);
            }
            var body = w.ToArray();
            a.LastSpinSequence = sequence;
            a.LastSpinAnswer = body;
            return Answer(Commands.SpinAnswer, sequence, body);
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
