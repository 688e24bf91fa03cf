using Murnavi.Game.Backend.Encryption;
using Murnavi.Game.Round;
using System.Text.Json;

namespace Murnavi.Game.Backend;

/// <summary>
/// Seals the question pool while it sits in memory, so the whole catalogue is not lying in plain
/// text between draws. <see cref="EncryptLocal"/> seals for this run only; <see cref="Decrypt"/>
/// opens such a text again and returns the empty text when it cannot be opened or does not verify.
/// </summary>
public interface ILocalSealing
{
    string EncryptLocal(string plainText);
    string Decrypt(string sealedText);
}

/// <summary>Sealing that leaves the text as it is, for tests and tools that have no use for the sealed format.</summary>
public sealed class IdentityLocalSealing : ILocalSealing
{
    public static readonly IdentityLocalSealing Instance = new();
    public string EncryptLocal(string plainText) => plainText;
    public string Decrypt(string sealedText) => sealedText;
}

/// <summary>Whether an account is signed in; account-bound operations do nothing without one.</summary>
public interface ISignedInCheck
{
    bool IsSignedIn { get; }
}

// The question pool: kept sealed with a random filler after it, opened only to draw a game's set.
public sealed partial class BackendManager
{
    /// <summary>Number of questions in a game.</summary>
    public const int QuestionsPerGame = 3;

    /// <summary>Shown to the player when no game can be started because the pool is unusable.</summary>
    public const string QuestionPoolUnavailableMessage = "تعذّر تحميل الأسئلة. حاول مرة أخرى بعد قليل.";

    private const string FillerAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The whole pool as delivered: the value of the title-data key "QuestionsUpdated".</summary>
    public sealed class AllQuestions
    {
        public GameQuestions[] allQuestions = Array.Empty<GameQuestions>();
    }

    /// <summary>The sealed pool text followed by <see cref="randomSelection"/>.</summary>
    public string? questions;

    /// <summary>The filler appended to the sealed pool: 1 to 10 characters.</summary>
    public string randomSelection = "";

    /// <summary>The in-memory seal of the pool: this run's own envelope unless a test replaces it.</summary>
    public ILocalSealing LocalSealing { get; set; } = SealedLocalSealing.Instance;

    /// <summary>Signed-in flag as the question draw sees it; no check means not signed in.</summary>
    public ISignedInCheck? SignedInCheck { get; set; }

    /// <summary>Where drawn sets go; falls back on the run's shared holder.</summary>
    public QuestionsManager? QuestionHolder { get; set; }

    public IRoundLog Log { get; set; } = ConsoleRoundLog.Instance;

    /// <summary>Random source of the filler and the draws; replaceable so tests can fix it.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// Keeps a newly delivered pool, replacing the previous one. Called by the title-data load at
    /// every sign-in with the "QuestionsUpdated" text.
    /// </summary>
    public void StoreQuestionPool(string questionsUpdated)
    {
        ArgumentNullException.ThrowIfNull(questionsUpdated);
        _poolsStored++;
        randomSelection = NewFiller();
        questions = LocalSealing.EncryptLocal(questionsUpdated) + randomSelection;
        DrawNextSetAhead();
    }

    // Pools stored or being sealed: a seal finished after a newer pool came is not kept.
    private int _poolsStored;

    /// <summary>
    /// As <see cref="StoreQuestionPool"/>, sealing on a worker (the sealing must be usable from one,
    /// see <see cref="DrawAhead"/>); the pool is kept and <paramref name="then"/> runs on the main
    /// thread through <paramref name="queue"/> once it is sealed. A pool that cannot be sealed there
    /// is sealed on the main thread, as <see cref="StoreQuestionPool"/> would. When a newer pool
    /// was stored meanwhile, this one and its <paramref name="then"/> are dropped.
    /// </summary>
    internal void StoreQuestionPoolThen(string questionsUpdated, Engine.Core.MainThreadQueue queue, Action then)
    {
        ArgumentNullException.ThrowIfNull(questionsUpdated);
        var stored = ++_poolsStored;
        var filler = NewFiller();
        var sealing = LocalSealing;
        Task.Run(() => sealing.EncryptLocal(questionsUpdated)).ContinueWith(done => queue.Post(() =>
        {
            if (stored != _poolsStored) return;
            if (done.IsCompletedSuccessfully)
            {
                randomSelection = filler;
                questions = done.Result + filler;
                DrawNextSetAhead();
            }
            else
            {
                Log.Log("[BackendManager] Sealing the pool on a worker failed: " + done.Exception?.GetBaseException().Message);
                StoreQuestionPool(questionsUpdated);
            }
            then();
        }), TaskScheduler.Default);
    }

    private string NewFiller()
    {
        int length = Random.Next(1, 11);
        var filler = new char[length];
        for (int i = 0; i < length; i++)
            filler[i] = FillerAlphabet[Random.Next(FillerAlphabet.Length)];
        return new string(filler);
    }

    /// <summary>
    /// Whether the next game's set is drawn on a worker as soon as a pool is stored and after each
    /// set is handed out, so handing one out does not open the whole pool on the main thread
    /// (several milliseconds: the seal, then the whole catalogue's JSON). A set drawn ahead is an
    /// independent draw from the same pool, as the draw at the time of use would be; it is dropped
    /// when a new pool comes. The sealing and <see cref="Random"/> must then be usable from a
    /// worker (the run's own are).
    /// </summary>
    public bool DrawAhead { get; set; }

    /// <summary>
    /// Frames after a set is handed out (or a pool stored) before the next one is drawn ahead: not
    /// while the window or game the set was for is still opening, whose frames need the cores.
    /// Counted by the running engine's frames; outside a running frame the draw starts at once.
    /// </summary>
    public int DrawAheadAfterFrames { get; set; } = 30;

    // The set drawn ahead (null in it: the pool could not be drawn from), and the sealed text it
    // was drawn from.
    private Task<List<GameQuestions>?>? _nextSet;
    private string? _nextSetPool;

    /// <summary>The draw of the next set under way on a worker, if any.</summary>
    internal Task? NextSetDrawing => _nextSet;

    private void DrawNextSetAhead()
    {
        _nextSet = null;
        if (!DrawAhead || questions is not { } pool) return;
        var filler = randomSelection.Length;
        _nextSetPool = pool;
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _nextSet = start.Task.ContinueWith(started => TryDraw(pool, filler, QuestionsPerGame, out var picked, out _) ? picked : null, TaskScheduler.Default);
        Engine.Core.EngineRuntime.AfterFrames(DrawAheadAfterFrames, start.SetResult);
    }

    // The set drawn ahead from the pool held now, when it is ready; it is handed out once.
    private List<GameQuestions>? TakeSetDrawnAhead()
    {
        if (_nextSet is not { IsCompletedSuccessfully: true } ready || !ReferenceEquals(_nextSetPool, questions)) return null;
        _nextSet = null;
        return ready.Result;
    }

    /// <summary>
    /// Draws <paramref name="count"/> distinct questions from the pool, in play order. On an
    /// unusable pool (none stored, cannot be opened, does not parse, too few questions) it logs the
    /// reason and returns an empty list; it never loops.
    /// </summary>
    public List<GameQuestions> PickRandomItems(int count) =>
        TryPickRandomItems(count, out var picked, out _) ? picked : new List<GameQuestions>();

    /// <summary>As <see cref="PickRandomItems"/>, telling the caller why a draw failed.</summary>
    public bool TryPickRandomItems(int count, out List<GameQuestions> picked, out string error)
    {
        var drawn = TryDraw(questions, randomSelection.Length, count, out picked, out error);
        if (!drawn)
            Log.Log("[BackendManager] Cannot draw questions: " + error);
        return drawn;
    }

    // The draw itself, from a sealed pool text with its filler's length; on any thread.
    private bool TryDraw(string? sealedPool, int fillerLength, int count, out List<GameQuestions> picked, out string error)
    {
        picked = new List<GameQuestions>();
        if (!TryOpenPool(sealedPool, fillerLength, out var pool, out error))
            return false;
        if (count <= 0)
            return true;
        if (pool.Count < count)
        {
            error = $"the pool holds {pool.Count} playable questions, {count} are needed";
            return false;
        }

        // A partial shuffle draws an ordered sample without repeats in bounded time, with the same
        // distribution as drawing indexes until an unused one comes up.
        var order = Enumerable.Range(0, pool.Count).ToArray();
        for (int i = 0; i < count; i++)
        {
            int j = Random.Next(i, order.Length);
            (order[i], order[j]) = (order[j], order[i]);
            picked.Add(pool[order[i]]);
        }
        return true;
    }

    /// <summary>
    /// Draws a game's set and hands it to the question holder. Does nothing, calling neither
    /// callback, when no account is signed in. When the pool is unusable the held set is left as it
    /// was and <paramref name="onError"/> gets a message for the player.
    /// </summary>
    public void GetAndSetQuestionSet(Action<string>? onSuccess = null, Action<string>? onError = null)
    {
        if (SignedInCheck?.IsSignedIn != true)
            return;
        var picked = TakeSetDrawnAhead();
        if (picked is null && !TryPickRandomItems(QuestionsPerGame, out picked, out _))
        {
            onError?.Invoke(QuestionPoolUnavailableMessage);
            return;
        }
        var holder = QuestionHolder ?? QuestionsManager.Instance;
        if (holder is null)
        {
            Log.Log("[BackendManager] No question holder to receive the drawn set");
            onError?.Invoke(QuestionPoolUnavailableMessage);
            return;
        }
        holder.SetGameQuestions(picked);
        DrawNextSetAhead();
        onSuccess?.Invoke("Success");
    }

    private bool TryOpenPool(string? sealedPool, int fillerLength, out List<GameQuestions> pool, out string error)
    {
        pool = new List<GameQuestions>();
        error = "";
        if (sealedPool is null || sealedPool.Length < fillerLength)
        {
            error = "no question pool has been delivered";
            return false;
        }
        string json = LocalSealing.Decrypt(sealedPool[..^fillerLength]);
        if (string.IsNullOrEmpty(json))
        {
            error = "the question pool could not be opened";
            return false;
        }
        AllQuestions? all;
        try
        {
            all = JsonSerializer.Deserialize<AllQuestions>(json, QuestionJson.Options);
        }
        catch (JsonException ex)
        {
            error = "the question pool does not parse: " + ex.Message;
            return false;
        }
        if (all?.allQuestions is null)
        {
            error = "the question pool has no \"allQuestions\" list";
            return false;
        }
        foreach (var entry in all.allQuestions)
        {
            if (QuestionJson.IsPlayable(entry))
                pool.Add(entry);
        }
        int skipped = all.allQuestions.Length - pool.Count;
        if (skipped > 0)
            Log.Log($"[BackendManager] Skipped {skipped} malformed questions of the pool");
        return true;
    }
}
