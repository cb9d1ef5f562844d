using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Runtime.CompilerServices;
using Coachline.Tests.Reliability;
using Xunit.Abstractions;

namespace Coachline.Tests.Support;

/// <summary>
/// Runs tests in child processes of the test assembly, side by side. The menu's and the garage's
/// cross-scene fields are process-wide, so in this process the tests that play the game's scenes would
/// run one at a time; each child has its own, and runs one test at a time. Every test of a class so run
/// begins with <c>if (InChild.Ran(this, [its arguments])) return;</c>: in this process that hands the test
/// to a child and fails as the test failed there; in the child it returns false and the test's own body
/// runs. At a class's first test every test of the class, each case of each theory, is handed over, so
/// they run together while the runner waits on them in turn. What a test wrote to its output comes back
/// to its output here.
/// </summary>
public static class InChild
{
    /// <summary>True in a child process of the pool.</summary>
    internal static bool IsChild { get; set; }

    /// <summary>In this process: runs the test named by the caller in a child, with its arguments, and gives true.</summary>
    public static bool Ran(object test, object?[]? args = null, [CallerMemberName] string method = "")
    {
        if (IsChild) return false;
        var type = test.GetType();
        foreach (var (name, c) in Tests(type)) ChildPool.Start(type, name, c);
        string said = ChildPool.Await(ChildPool.Start(type, method, args ?? []));
        if (said.Length > 0 && OutputOf(test) is { } output) output.WriteLine(said.TrimEnd());
        return true;
    }

    /// <summary>Every test of the class that is not skipped, a theory's cases from its data attributes as the runner reads them.</summary>
    private static IEnumerable<(string Method, object?[] Args)> Tests(Type type) =>
        from test in type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
        let fact = test.GetCustomAttribute<FactAttribute>()
        where fact != null && fact.Skip == null
        let data = test.GetCustomAttributes<Xunit.Sdk.DataAttribute>().SelectMany(d => d.GetData(test)).ToList()
        from args in fact is TheoryAttribute ? data : [[]]
        select (test.Name, args);

    /// <summary>The test's output, where its class keeps one.</summary>
    private static ITestOutputHelper? OutputOf(object test) =>
        test.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Where(f => f.FieldType == typeof(ITestOutputHelper)).Select(f => (ITestOutputHelper?)f.GetValue(test)).FirstOrDefault();
}

/// <summary>The child processes and the tests queued for them: each child runs one test at a time.</summary>
internal static class ChildPool
{
    /// <summary>A test may take this long before its child is ended and the test failed: well past the full reliability runs.</summary>
    private static readonly TimeSpan Longest = TimeSpan.FromMinutes(30);

    private static readonly ConcurrentDictionary<string, Lazy<Task<string>>> Started = new();
    private static readonly BlockingCollection<Job> Queue = new();
    private static readonly Lazy<Worker[]> Workers = new(StartWorkers);

    public static Task<string> Start(Type type, string method, object?[] args)
    {
        string line = string.Join('\t', [type.FullName!, method, .. args.Select(Text)]);
        return Started.GetOrAdd(line, l => new Lazy<Task<string>>(() =>
        {
            _ = Workers.Value;
            var job = new Job(l);
            Queue.Add(job);
            return job.Done.Task;
        })).Value;
    }

    public static string Await(Task<string> result)
    {
        try { return result.GetAwaiter().GetResult(); }
        catch (ChildFailure e) { throw new Xunit.Sdk.XunitException(e.Message); }
    }

    private static string Text(object? arg) => arg switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => arg?.ToString() ?? "",
    };

    /// <summary>Leaves a core or so for the tests that run in this process.</summary>
    private static Worker[] StartWorkers()
    {
        var workers = Enumerable.Range(0, Math.Max(2, Environment.ProcessorCount - 1)).Select(_ => new Worker()).ToArray();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Queue.CompleteAdding();
            foreach (var w in workers) w.Stop();
        };
        return workers;
    }

    private sealed record Job(string Line)
    {
        public TaskCompletionSource<string> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class ChildFailure(string message) : Exception(message);

    /// <summary>One child process and the thread that feeds it checks one at a time; a child that dies is started again.</summary>
    private sealed class Worker
    {
        private Process? child;
        private readonly Queue<string> errors = new();

        public Worker() => new Thread(Serve) { IsBackground = true, Name = "child pool" }.Start();

        private void Serve()
        {
            foreach (var job in Queue.GetConsumingEnumerable())
            {
                try { job.Done.SetResult(Run(job.Line)); }
                catch (ChildFailure e) { job.Done.SetException(e); }
            }
        }

        private string Run(string line)
        {
            var process = child is { HasExited: false } ? child : child = Spawn();
            var reply = process.StandardOutput.ReadLineAsync();
            process.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
            if (!reply.Wait(Longest))
            {
                Stop();
                throw new ChildFailure($"{Name(line)} did not end within {Longest.TotalMinutes} minutes");
            }
            if (reply.Result is not { } answer)
            {
                process.WaitForExit();
                string said;
                lock (errors) said = string.Join(Environment.NewLine, errors);
                child = null;
                throw new ChildFailure($"the child process running {Name(line)} died (exit code {process.ExitCode}):{Environment.NewLine}{said}");
            }
            var (passed, text) = ChildWorker.ReadReply(answer);
            if (!passed) throw new ChildFailure(text);
            return text;
        }

        private static string Name(string line) => string.Join(' ', line.Split('\t').Skip(1));

        private Process Spawn()
        {
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            // No diagnostics socket: a child ended at a time-out could not take its /tmp/dotnet-diagnostic-* file away.
            start.Environment["DOTNET_EnableDiagnostics"] = "0";
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
            start.ArgumentList.Add(ChildProgram.Checks);
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (errors)
                {
                    errors.Enqueue(e.Data);
                    if (errors.Count > 40) errors.Dequeue();
                }
            };
            process.BeginErrorReadLine();
            return process;
        }

        public void Stop()
        {
            var process = child;
            child = null;
            if (process == null) return;
            try
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(2000)) process.Kill();
            }
            catch (InvalidOperationException) { }
            catch (IOException) { }
            process.Dispose();
        }
    }
}

/// <summary>The child's side: reads one test a line, runs it, answers one line, until its input ends.</summary>
public static class ChildWorker
{
    public static int Serve()
    {
        InChild.IsChild = true;
        using var replies = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
        Log.ToConsole = false;
        while (Console.In.ReadLine() is { } line)
        {
            var said = new StringWriter(CultureInfo.InvariantCulture);
            Console.SetOut(said);
            bool passed;
            try
            {
                Invoke(line.Split('\t'), said);
                passed = true;
            }
            catch (Exception e)
            {
                said.WriteLine((e is TargetInvocationException { InnerException: { } inner } ? inner : e).ToString());
                passed = false;
            }
            replies.WriteLine($"{(passed ? "passed" : "failed")}\t{Convert.ToBase64String(Encoding.UTF8.GetBytes(said.ToString()))}");
        }
        return 0;
    }

    public static (bool Passed, string Text) ReadReply(string reply)
    {
        int tab = reply.IndexOf('\t', StringComparison.Ordinal);
        if (tab < 0) return (false, $"the child answered \"{reply}\"");
        return (reply[..tab] == "passed", Encoding.UTF8.GetString(Convert.FromBase64String(reply[(tab + 1)..])));
    }

    /// <summary>Makes the test class as the runner would, with an output that writes into what goes back, and runs the test.</summary>
    private static void Invoke(string[] parts, TextWriter said)
    {
        var type = typeof(ChildWorker).Assembly.GetType(parts[0], throwOnError: true)!;
        var method = type.GetMethod(parts[1], BindingFlags.Instance | BindingFlags.Public)
            ?? throw new MissingMethodException(parts[0], parts[1]);
        var parameters = method.GetParameters();
        var args = new object?[parameters.Length];
        for (int i = 0; i < args.Length; i++)
            args[i] = Convert.ChangeType(parts[i + 2], parameters[i].ParameterType, CultureInfo.InvariantCulture);
        var constructor = type.GetConstructors().Single();
        var test = constructor.Invoke(constructor.GetParameters().Select(p =>
            p.ParameterType == typeof(ITestOutputHelper) ? new WrittenOutput(said) : throw new NotSupportedException($"{type.Name} takes a {p.ParameterType.Name}")).ToArray());
        try
        {
            method.Invoke(test, args);
        }
        finally
        {
            (test as IDisposable)?.Dispose();
        }
    }

    private sealed class WrittenOutput(TextWriter into) : ITestOutputHelper
    {
        public void WriteLine(string message) => into.WriteLine(message);
        public void WriteLine(string format, params object[] args) => into.WriteLine(string.Format(CultureInfo.InvariantCulture, format, args));
    }
}
