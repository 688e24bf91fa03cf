using Murnavi.Engine.Core;
namespace Murnavi.Game.Storage;

public static partial class SaveLoad
{
    // Only when no secure store would keep it: held for this run, never written.
    static readonly RuntimeLocal<string> _unsavedPasswordSlot = new(() => "");
    static string _unsavedPassword { get => _unsavedPasswordSlot.Value; set => _unsavedPasswordSlot.Value = value; }

    /// <summary>Keeps the e-mail account's password in the secure store, under the e-mail.</summary>
    public static void StorePassword(string email, string password)
    {
        _unsavedPassword = "";
        if (Services.Secrets?.Store(email, password) == true) return;
        Log.Warning("[SaveLoad] The password could not be kept in the secure store; it lasts for this run only");
        _unsavedPassword = password;
    }

    /// <summary>The stored password of the document's e-mail account, or the empty text.</summary>
    public static string GetPassword()
    {
        if (_unsavedPassword.Length > 0) return _unsavedPassword;
        if (gameData.email.Length == 0) return "";
        return Services.Secrets?.Retrieve(gameData.email) ?? "";
    }

    /// <summary>
    /// The same password, handed to <paramref name="then"/> on the main thread. A store that may
    /// block (an OS keyring can take seconds) is read on a worker thread, so the frame goes on;
    /// other stores answer at once.
    /// </summary>
    public static void GetPassword(Action<string> then)
    {
        var secrets = Services.Secrets;
        var main = EngineRuntime.Current?.MainThread;
        if (_unsavedPassword.Length > 0 || gameData.email.Length == 0 || secrets is not { MayBlock: true } || main is null)
        {
            then(GetPassword());
            return;
        }
        var email = gameData.email;
        Task.Run(() => secrets.Retrieve(email)).ContinueWith(read =>
        {
            if (read.Exception is { } e) Log.Exception(e.GetBaseException(), "[SaveLoad] reading the stored password");
            var password = read.IsCompletedSuccessfully ? read.Result ?? "" : "";
            main.Post(() => then(password));
        }, TaskScheduler.Default);
    }

    public static void ForgetPassword()
    {
        _unsavedPassword = "";
        if (gameData.email.Length > 0) Services.Secrets?.Remove(gameData.email);
    }

    // Older documents kept the password in the file itself.
    static void MovePasswordToSecureStore()
    {
        var password = gameData.password;
        if (password.Length == 0) return;
        gameData.password = "";
        if (gameData.email.Length > 0) StorePassword(gameData.email, password);
        else Log.Warning("[SaveLoad] A stored password without an e-mail was dropped");
        // Take the secret out of the file now rather than at some later save.
        Save();
        Log.Info("[SaveLoad] The stored password was moved out of the game data file");
    }
}
