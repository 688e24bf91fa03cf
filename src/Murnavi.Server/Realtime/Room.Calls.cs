using Murnavi.Protocol.Realtime;

namespace Murnavi.Server.Realtime;

sealed partial class Room
{
    /// <summary>A stored call or a live networked object, replayed in original order to whoever enters; the entry holds its frame.</summary>
    sealed record Buffered(int Actor, int View, bool IsObject, OutFrame Frame);

    readonly List<Buffered> _buffer = [];
    /// <summary>
    /// Always the sum of the frame lengths in _buffer; TryStore tests it against the byte limit, so
    /// a missed update would refuse calls too early or too late.
    /// </summary>
    long _bufferBytes;

    /// <summary>
    /// On null the error has already been sent, so callers simply return.
    /// </summary>
    Member? Sender(RtSession s, RtMessage m, string of)
    {
        if (_bySession.TryGetValue(s, out var member)) return member;
        s.SendError(RtErrors.NotAllowedNow, "not an active member of this room", m, of);
        return null;
    }

    void Rpc(RtSession s, RpcMsg m)
    {
        try
        {
            Relay(s, m);
        }
        finally
        {
            // What goes on is encoded by now (and a stored call keeps its frame): the copy of the arguments is free again.
            m.ReturnRawArgs();
        }
    }

    void Relay(RtSession s, RpcMsg m)
    {
        if (Sender(s, m, "rpc") is not { } member) return;
        if (m.Method == _ctx.Options.FinishCall && !RecordFinish(s, m, member)) return;
        var now = _ctx.Clock.Now;
        // The sender's own stamp is kept when it is plausible, so receivers can correct for its lag;
        // a stamp from the future or from long ago is replaced by the arrival time.
        var ts = m.Ts is { } t && RtClock.Diff(now, t) is >= -1000 and <= 10_000 ? t : now;
        // Encoded once for every receiver (and the stored copy), the arguments as the sender wrote them.
        var frame = OutFrame.OfCall(member.Actor, ts, m);
        try
        {
            Deliver(s, m, member, frame);
        }
        finally
        {
            frame.Release();
        }
    }

    void Deliver(RtSession s, RpcMsg m, Member member, OutFrame frame)
    {
        switch (m.Target)
        {
            case RpcTargetCode.All:
            case RpcTargetCode.Others:
                SendOthers(frame, member);
                break;
            case RpcTargetCode.Master:
                if (_members.TryGetValue(_master, out var master) && master.Session is { } ms) ms.Send(frame);
                break;
            case RpcTargetCode.AllBuffered:
                if (!TryStore(new Buffered(member.Actor, m.View, false, frame)))
                    s.SendError(RtErrors.BufferFull, "room call buffer full: delivered but not stored", m, "rpc");
                SendOthers(frame, member);
                break;
        }
    }

    bool TryStore(Buffered entry)
    {
        var o = _ctx.Options;
        if (_buffer.Count >= o.MaxBufferedCallsPerRoom || _bufferBytes + entry.Frame.Length > o.MaxBufferedBytesPerRoom)
            return false;
        entry.Frame.Hold();
        _buffer.Add(entry);
        _bufferBytes += entry.Frame.Length;
        return true;
    }

    void ReplayBuffer(RtSession s)
    {
        foreach (var b in _buffer) s.Send(b.Frame);
    }

    void RemoveBuffered(RtSession s, RtMessage m)
    {
        if (Sender(s, m, "removeBuffered") is not { } member) return;
        if (member.Actor != _master)
        {
            s.SendError(RtErrors.NotMaster, "only the master client may remove buffered calls", m, "removeBuffered");
            return;
        }
        RemoveFromBuffer(actor: null, objects: false);
    }

    /// <summary>
    /// Drops stored calls (of one actor, or of all when null) and, with <paramref name="objects"/>,
    /// stored objects too, giving up their frames; returns the views of the objects that went.
    /// </summary>
    List<int>? RemoveFromBuffer(int? actor, bool objects)
    {
        List<int>? views = null;
        var kept = 0;
        for (var i = 0; i < _buffer.Count; i++)
        {
            var b = _buffer[i];
            if ((actor is null || b.Actor == actor) && (!b.IsObject || objects))
            {
                if (b.IsObject) (views ??= []).Add(b.View);
                _bufferBytes -= b.Frame.Length;
                b.Frame.Release();
            }
            else _buffer[kept++] = b;
        }
        _buffer.RemoveRange(kept, _buffer.Count - kept);
        return views;
    }

    /// <summary>Removes a departed actor's stored calls and objects, telling the others which objects went.</summary>
    void CleanUpAfter(int actor)
    {
        if (RemoveFromBuffer(actor, objects: true) is { } gone) SendActive(new DespawnedMsg { Views = [.. gone] });
    }

    void Spawn(RtSession s, SpawnMsg m)
    {
        if (Sender(s, m, "spawn") is not { } member) return;
        if (member.Objects >= _ctx.Options.MaxObjectsPerActor || member.NextViewSeq >= 999)
        {
            s.SendError(RtErrors.TooManyObjects, "too many networked objects for this player", m, "spawn");
            return;
        }
        // View ids of spawned objects are actor * 1000 + n, so they never collide between players
        // and never with the fixed ids below 1000 that screens use for their own views.
        var view = member.Actor * 1000 + ++member.NextViewSeq;
        // The stored entry keeps the hold this encoding comes with.
        var frame = OutFrame.Of(new SpawnedMsg { Template = m.Template, Owner = member.Actor, View = view, Ts = _ctx.Clock.Now });
        _buffer.Add(new Buffered(member.Actor, view, true, frame));
        _bufferBytes += frame.Length;
        member.Objects++;
        SendActive(frame);
    }

    void Despawn(RtSession s, DespawnMsg m)
    {
        if (Sender(s, m, "despawn") is not { } member) return;
        var i = _buffer.FindIndex(b => b.IsObject && b.View == m.View);
        if (i < 0 || _buffer[i].Actor != member.Actor)
        {
            s.SendError(RtErrors.InvalidArgument, "no such object of this player", m, "despawn");
            return;
        }
        _bufferBytes -= _buffer[i].Frame.Length;
        _buffer[i].Frame.Release();
        _buffer.RemoveAt(i);
        member.Objects--;
        SendActive(new DespawnedMsg { Views = [m.View] });
    }

    void SetPlayer(RtSession s, SetPlayerMsg m)
    {
        if (Sender(s, m, "setPlayer") is not { } member) return;
        if (!FitsAfterMerge(member.Props, m.Props))
        {
            s.SendError(RtErrors.InvalidArgument, "too many player properties", m, "setPlayer");
            return;
        }
        Merge(member.Props, m.Props);
        if (m.Nick is not null) member.Nick = m.Nick;
        SendActive(new PlayerPropsMsg { Actor = member.Actor, Nick = m.Nick, Props = m.Props });
    }

    void SetRoom(RtSession s, SetRoomMsg m)
    {
        if (Sender(s, m, "setRoom") is not { } member) return;
        if (!FitsAfterMerge(_props, m.Props))
        {
            s.SendError(RtErrors.InvalidArgument, "too many room properties", m, "setRoom");
            return;
        }
        Merge(_props, m.Props);
        if (m.Open is { } open) _open = open;
        if (m.Visible is { } visible) _visible = visible;
        SendActive(new RoomPropsMsg { Actor = member.Actor, Props = m.Props, Open = m.Open, Visible = m.Visible });
        if (m.Open is not null || m.Visible is not null || (m.Props?.Keys.Any(k => _lobbyKeys.Contains(k)) ?? false))
            PublishListing();
    }

    /// <summary>Only the current master may hand the role on, and only to an active member.</summary>
    void SetMaster(RtSession s, SetMasterMsg m)
    {
        if (Sender(s, m, "setMaster") is not { } member) return;
        if (member.Actor != _master)
        {
            s.SendError(RtErrors.NotMaster, "only the master client may choose a new master", m, "setMaster");
            return;
        }
        if (!_members.TryGetValue(m.Actor, out var target) || !target.Active)
        {
            s.SendError(RtErrors.InvalidArgument, "the new master must be an active member", m, "setMaster");
            return;
        }
        if (target.Actor == _master) return;
        _master = target.Actor;
        SendActive(new MasterChangedMsg { Actor = _master });
    }

    /// <summary>
    /// Counts only new keys with a non-null value; overwriting a key adds nothing. With 31 of 32
    /// properties held, one new key fits and two give 33, which is refused.
    /// </summary>
    bool FitsAfterMerge(Dictionary<string, object?> target, Dictionary<string, object?>? changes)
    {
        if (changes is null) return true;
        var added = changes.Count(kv => kv.Value is not null && !target.ContainsKey(kv.Key));
        return target.Count + added <= _ctx.Options.MaxPropertiesPerTable;
    }
}
