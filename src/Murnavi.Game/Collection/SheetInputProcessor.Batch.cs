using Murnavi.Game.Platform;
using System.Globalization;

namespace Murnavi.Game.Collection;

// One batch to the spreadsheet: find the question's row, read its two cells, count the answers in,
// order each cell by count and write it back, one request after another.
public sealed partial class SheetInputProcessor
{
    public async Task SendAllPlayersAnswersToSheet(List<AnswerToSheet>? list, int questionId)
    {
        try
        {
            if (list is not null && list.Count > 0 && !await SendBatch(list))
                return;
        }
        catch (FormatException e)
        {
            _log.Log("Ordering a cell failed: " + e.Message);
            return;
        }
        OnFinishedSendingAllPlayersAnswers?.Invoke(questionId);
    }

    // False when the batch stops without the finished event.
    private async Task<bool> SendBatch(List<AnswerToSheet> list)
    {
        int id = list[0].QuestionID;
        if (list.Any(a => a.QuestionID != id)) return false;
        int row = await SearchInFirstColumnForCellNumber(id.ToString(CultureInfo.InvariantCulture));
        if (row < 0) return false;

        string foundCell = string.Format(CultureInfo.InvariantCulture, "E{0}", row);
        string missedCell = string.Format(CultureInfo.InvariantCulture, "D{0}", row);
        bool anyFound = list.Any(a => a.IsCorrect), anyMissed = list.Any(a => !a.IsCorrect);
        string? found = anyFound ? await GetDataInCell(foundCell) : "";
        string? missed = anyMissed ? await GetDataInCell(missedCell) : "";
        if (found is null || missed is null)
        {
            _log.Log("Data for cell is null. Something might be wrong. Exiting.");
            return false;
        }
        foreach (var a in list)
        {
            if (a.IsCorrect) found = IncrementTargetWord(found, a.Answer);
            else missed = IncrementTargetWord(missed, a.Answer);
        }
        if (anyFound && found.Length > 0) await SetDataInCell(foundCell, SortCellContentDescOrder(found));
        if (anyMissed && missed.Length > 0) await SetDataInCell(missedCell, SortCellContentDescOrder(missed));
        return true;
    }

    /// <summary>The 1-based row whose column A holds the text (ordinal, ignoring case), or −1.</summary>
    public async Task<int> SearchInFirstColumnForCellNumber(string text)
    {
        IReadOnlyList<IReadOnlyList<string>> rows;
        try { rows = await OnMainThread(Api.GetValuesAsync(_spreadsheetId, SheetName + "!A:A")); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Log(string.Format(CultureInfo.InvariantCulture, "Search was unsuccessful. Error: {0}", e.Message));
            return -1;
        }
        if (rows.Count == 0)
        {
            _log.Log("No data found.");
            return -1;
        }
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i].Count > 0 && string.Equals(rows[i][0], text, StringComparison.OrdinalIgnoreCase))
                return i + 1;
        }
        return -1;
    }

    /// <summary>The cell's text ("" when empty), or null when the read failed.</summary>
    public async Task<string?> GetDataInCell(string cell)
    {
        try
        {
            var rows = await OnMainThread(Api.GetValuesAsync(_spreadsheetId, SheetName + "!" + cell));
            return rows.Count > 0 && rows[0].Count > 0 ? rows[0][0] : "";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Log(string.Format(CultureInfo.InvariantCulture, "Getting data was unsuccessful. Error: {0}", e.Message));
            return null;
        }
    }

    public async Task SetDataInCell(string cell, string text)
    {
        try { await OnMainThread(Api.UpdateValueAsync(_spreadsheetId, SheetName + "!" + cell, text).ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Log(string.Format(CultureInfo.InvariantCulture, "Updating data was unsuccessful. Error: {0}", e.Message));
        }
    }

    /// <summary>Whether the cell text holds an entry for exactly this answer.</summary>
    public static bool IsInsideCell(string cellText, string answer) =>
        cellText.Length > 0 && cellText.Split(';').Any(e => e.Split('|')[0] == answer);

    /// <summary>One more count for the answer's entry, or a new entry with count 1.</summary>
    public static string IncrementTargetWord(string cellText, string answer)
    {
        if (cellText.Length == 0) return answer + "|1";
        var entries = cellText.Split(';');
        for (int i = 0; i < entries.Length; i++)
        {
            int bar = entries[i].IndexOf('|', StringComparison.Ordinal);
            if (bar >= 0 && entries[i][..bar] == answer)
            {
                int count = int.Parse(entries[i][(bar + 1)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                entries[i] = answer + "|" + (count + 1).ToString(CultureInfo.InvariantCulture);
                return string.Join(";", entries);
            }
        }
        return cellText + ";" + answer + "|1";
    }

    /// <summary>Entries ordered by count, highest first. Throws <see cref="FormatException"/> on a malformed entry.</summary>
    public static string SortCellContentDescOrder(string cellText) =>
        string.Join(";", cellText.Split(';')
            .Select(e =>
            {
                int bar = e.IndexOf('|', StringComparison.Ordinal);
                if (bar < 0) throw new FormatException("entry without a count: " + e);
                return (entry: e, count: int.Parse(e[(bar + 1)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture));
            })
            .OrderByDescending(x => x.count)
            .Select(x => x.entry));

    private ISheetsApi Api => _sheetsService ?? throw new InvalidOperationException("no spreadsheet client");

    // Web answers complete on pool threads; the rest of the batch runs on the main thread.
    private Task<T> OnMainThread<T>(Task<T> task)
    {
        if (_mainThread is null) return task;
        var done = new TaskCompletionSource<T>();
        task.ContinueWith(t => _mainThread.Post(() =>
        {
            if (t.IsFaulted) done.SetException(t.Exception!.InnerExceptions);
            else if (t.IsCanceled) done.SetCanceled();
            else done.SetResult(t.Result);
        }), TaskScheduler.Default);
        return done.Task;
    }
}
