using System.Net.Sockets;
using System.Text;

namespace Vop.Desktop.Dictionary;

/// <summary>
/// A DICT server (RFC 2229: dictd, or a public one). A look-up runs off the main thread from the moment it
/// starts: one DEFINE, the definitions; polling for the answer never waits, and a look-up still out at the
/// time-out is given up. The
/// connection is kept for the next look-up, since dictd starts a process for every connection, which costs more
/// than the look-up itself; a kept connection the server has since closed is replaced once, at once.
/// TCP_QUICKACK is set before every receive, since delayed acknowledgements otherwise cost every answer about
/// 40 ms, even on loopback.
/// </summary>
internal sealed class DictServer(string host, int port, string database, TimeSpan timeout) : IDictionarySource
{
    private const int MaxLine = 8 * 1024;
    private const int MaxAnswer = 1 << 20;

    private readonly string host = host;
    private readonly int port = port;
    private readonly string database = database;
    private readonly TimeSpan timeout = timeout;
    private readonly object gate = new();
    private Connection? kept;
    private bool disposed;

    public string Address => $"{host}:{port}";

    /// <summary>A database name as RFC 2229 has them, or "*" (every database) or "!" (the first that has the word).</summary>
    public static bool IsDatabaseName(string name) =>
        name is "*" or "!" || name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    public IDictionaryQuery Start(string word)
    {
        if (!DictionarySources.IsWord(word)) return new AnsweredQuery(DictionaryAnswer.Failed($"\"{word}\" is not a word that can be looked up"));
        return new Query(this, word);
    }

    private Connection? TakeKept()
    {
        lock (gate)
        {
            var c = kept;
            kept = null;
            return c;
        }
    }

    private void Keep(Connection connection)
    {
        lock (gate)
        {
            if (!disposed && kept is null)
            {
                kept = connection;
                return;
            }
        }
        connection.Close(sayQuit: true);
    }

    public void Dispose()
    {
        Connection? c;
        lock (gate)
        {
            disposed = true;
            c = kept;
            kept = null;
        }
        c?.Close(sayQuit: true);
    }

    private sealed class Query : IDictionaryQuery
    {
        private readonly DictServer server;
        private readonly DateTime deadline;
        private readonly Task<DictionaryAnswer> work;
        private readonly object gate = new();
        private Connection? inUse;
        private bool disposed;

        public Query(DictServer server, string word)
        {
            this.server = server;
            deadline = DateTime.UtcNow + server.timeout;
            work = Task.Run(() => Ask(word));
            // A server that stalls is given up at the deadline even when nobody is waiting on the answer, so the
            // look-up's end (Done) is never later than that.
            _ = Task.Delay(server.timeout).ContinueWith(_ => { if (!work.IsCompleted) GiveUp(); }, TaskScheduler.Default);
        }

        public Task Done => work;

        public DictionaryAnswer Answer()
        {
            var left = deadline - DateTime.UtcNow;
            if (work.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero) && !timedOut) return work.Result;
            GiveUp();
            return TimedOut();
        }

        public DictionaryAnswer? Poll()
        {
            if (work.IsCompleted) return timedOut ? TimedOut() : work.Result;
            if (DateTime.UtcNow < deadline) return null;
            GiveUp();
            return TimedOut();
        }

        private volatile bool timedOut;

        private void GiveUp()
        {
            timedOut = true;
            Dispose();
        }

        private DictionaryAnswer TimedOut() =>
            DictionaryAnswer.Failed($"the dictionary server {server.Address} did not answer within {server.timeout.TotalSeconds:0.#} s");

        private DictionaryAnswer Ask(string word)
        {
            var connection = server.TakeKept();
            bool reused = connection is not null;
            try
            {
                while (true)
                {
                    connection ??= Connection.Open(server, deadline, Use);
                    Use(connection);
                    try
                    {
                        var answer = connection.Define(server.database, word);
                        server.Keep(connection);
                        return answer;
                    }
                    catch (IOException) when (reused && !IsDisposed)
                    {
                        // The kept connection was closed by the server while it waited: one new one.
                        connection.Close(sayQuit: false);
                        connection = null;
                        reused = false;
                    }
                }
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or TimeoutException)
            {
                connection?.Close(sayQuit: false);
                if (IsDisposed) return DictionaryAnswer.Failed("the look-up was given up");
                if (e is TimeoutException) return DictionaryAnswer.Failed($"the dictionary server {server.Address} could not be reached within {server.timeout.TotalSeconds:0.#} s");
                string reason = e is SocketException { SocketErrorCode: SocketError.ConnectionRefused } ? "refused the connection" : $"failed: {e.Message}";
                return DictionaryAnswer.Failed($"the dictionary server {server.Address} {reason}");
            }
            catch (ProtocolException e)
            {
                connection?.Close(sayQuit: true);
                return DictionaryAnswer.Failed(e.Message);
            }
        }

        private bool IsDisposed
        {
            get { lock (gate) return disposed; }
        }

        private Connection Use(Connection connection)
        {
            lock (gate)
            {
                inUse = connection;
                if (disposed) connection.Close(sayQuit: false);
            }
            return connection;
        }

        public void Dispose()
        {
            Connection? c;
            lock (gate)
            {
                if (disposed) return;
                disposed = true;
                c = inUse;
            }
            // A look-up still waiting on the server is given up; its connection is never kept.
            if (!work.IsCompleted) c?.Close(sayQuit: false);
        }
    }

    /// <summary>An answer that is not what RFC 2229 says, or a refusal; the message is for the log.</summary>
    private sealed class ProtocolException(string message) : Exception(message);

    /// <summary>One connection to the server, past its banner.</summary>
    private sealed class Connection
    {
        private readonly DictServer server;
        private readonly Socket socket;
        private readonly byte[] buffer = new byte[16 * 1024];
        private int start, end, total;
        private int closed;

        private Connection(DictServer server, Socket socket)
        {
            this.server = server;
            this.socket = socket;
        }

        /// <param name="opening">Told of the connection before anything waits on it, so the look-up can give it up.</param>
        public static Connection Open(DictServer server, DateTime deadline, Func<Connection, Connection> opening)
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            var connection = opening(new Connection(server, socket));
            try
            {
                var left = deadline - DateTime.UtcNow;
                if (!socket.ConnectAsync(server.host, server.port).Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero))
                    throw new TimeoutException();
                string banner = connection.ReadLine();
                if (!banner.StartsWith("220", StringComparison.Ordinal))
                    throw new ProtocolException($"the dictionary server {server.Address} is not ready: {banner}");
                return connection;
            }
            catch (AggregateException e) when (e.InnerException is SocketException inner)
            {
                connection.Close(sayQuit: false);
                throw inner;
            }
            catch
            {
                connection.Close(sayQuit: false);
                throw;
            }
        }

        public DictionaryAnswer Define(string database, string word)
        {
            // The word is checked to hold no quotes or line breaks, so it cannot end the command early.
            Send($"DEFINE {database} \"{word}\"\r\n");
            total = 0;
            string status = ReadLine();
            if (status.StartsWith("552", StringComparison.Ordinal)) return DictionaryAnswer.Failed($"no match for \"{word}\" in {database} at {server.Address}");
            if (status.StartsWith("550", StringComparison.Ordinal)) return DictionaryAnswer.Failed($"the dictionary server {server.Address} has no database \"{database}\"");
            if (!status.StartsWith("150", StringComparison.Ordinal)) throw new ProtocolException($"the dictionary server {server.Address} answered: {status}");
            var found = new List<RawDefinition>();
            while (true)
            {
                string line = ReadLine();
                if (line.StartsWith("250", StringComparison.Ordinal)) break;
                if (!line.StartsWith("151", StringComparison.Ordinal)) throw new ProtocolException($"the dictionary server {server.Address} answered: {line}");
                string headword = QuotedWord(line) ?? word;
                var text = new StringBuilder();
                while (true)
                {
                    string t = ReadLine();
                    if (t == ".") break;
                    // A line that begins with a full stop comes with a second one in front.
                    text.Append(t.StartsWith("..", StringComparison.Ordinal) ? t[1..] : t).Append('\n');
                }
                found.Add(new RawDefinition(headword, text.ToString()));
            }
            return found.Count > 0 ? new DictionaryAnswer(found, null) : DictionaryAnswer.Failed($"no match for \"{word}\" at {server.Address}");
        }

        /// <summary>The headword of a 151 line: 151 "word" database "description".</summary>
        private static string? QuotedWord(string line)
        {
            int open = line.IndexOf('"');
            int close = open < 0 ? -1 : line.IndexOf('"', open + 1);
            return close > open + 1 ? line[(open + 1)..close] : null;
        }

        private void Send(string command)
        {
            var bytes = Encoding.UTF8.GetBytes(command);
            int sent = 0;
            while (sent < bytes.Length) sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
        }

        /// <summary>The next line of the server's answer (UTF-8, CRLF), with limits on lines and on the whole.</summary>
        private string ReadLine()
        {
            while (true)
            {
                int newline = Array.IndexOf(buffer, (byte)'\n', start, end - start);
                if (newline >= 0)
                {
                    int stop = newline > start && buffer[newline - 1] == '\r' ? newline - 1 : newline;
                    string line = Encoding.UTF8.GetString(buffer, start, stop - start);
                    start = newline + 1;
                    return line;
                }
                if (end - start > MaxLine) throw new ProtocolException($"the dictionary server {server.Address} sent a line too long to be a dictionary's");
                if (start > 0)
                {
                    Array.Copy(buffer, start, buffer, 0, end - start);
                    end -= start;
                    start = 0;
                }
                QuickAck();
                int n = socket.Receive(buffer, end, buffer.Length - end, SocketFlags.None);
                if (n == 0) throw new IOException("the server closed the connection");
                end += n;
                total += n;
                if (total > MaxAnswer) throw new ProtocolException($"the dictionary server {server.Address} sent an answer too long to be a definition");
            }
        }

        private void QuickAck()
        {
            if (!OperatingSystem.IsLinux()) return;
            const int IPPROTO_TCP = 6, TCP_QUICKACK = 12;
            try { socket.SetRawSocketOption(IPPROTO_TCP, TCP_QUICKACK, BitConverter.GetBytes(1)); }
            catch (SocketException) { }
        }

        /// <summary>Ends the connection; a receive still waiting on the server wakes up and fails.</summary>
        public void Close(bool sayQuit)
        {
            if (Interlocked.Exchange(ref closed, 1) == 1) return;
            try
            {
                if (sayQuit) socket.Send("QUIT\r\n"u8);
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            socket.Dispose();
        }
    }
}
