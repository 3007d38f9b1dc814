/*
 * Helpers shared by the network tests: conversion between bytes and spaced hex text, a collector
 * of log lines, and the collection that keeps schema tests from running in parallel. A LogCapture
 * listens from construction until Dispose, so it must be created before the code whose messages
 * are wanted.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Shell.Tests.Net;

internal static class Hex
{
    public static byte[] Bytes(string hex) =>
        hex.Length == 0 ? [] : hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(b => Convert.ToByte(b, 16)).ToArray();

    public static string Of(ReadOnlySpan<byte> data) => string.Join(" ", data.ToArray().Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
}

/// <summary>Collects log lines while alive, whichever way the log facade is routed.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Messages may come from other threads, so the queue has to accept concurrent writers.
    /// </summary>
    readonly ConcurrentQueue<string> _lines = new();
    /// <summary>
    /// Both delegates are kept in fields because Dispose must remove the same instances that the
    /// constructor added.
    /// </summary>
    readonly EngineLog.MessageHandler _engine;
    readonly Action<int, string> _handler;

    public LogCapture()
    {
        _engine = (m, _, _) => _lines.Enqueue(m);
        _handler = (_, m) => _lines.Enqueue(m);
        EngineLog.MessageReceived += _engine;
        lock (Logger.LogHandler) Logger.LogHandler.Add(_handler);
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();
    public int Count(string text) => _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    public bool Has(string text) => Count(text) > 0;

    public void Dispose()
    {
        EngineLog.MessageReceived -= _engine;
        lock (Logger.LogHandler) Logger.LogHandler.Remove(_handler);
    }
}

/// <summary>Tests that load schemas into the process-wide method table run one at a time.</summary>
[CollectionDefinition("RpcSchema", DisableParallelization = true)]
public sealed class RpcSchemaCollection { }
