using Orleans;
using Orleans.Placement;
using Orleans.Runtime;

namespace Murnavi.Server.Cluster;

[PreferLocalPlacement]
sealed class RoomNameGrain(ILocalSiloDetails silo, IClusterMembershipService membership) : Grain, IRoomNameGrain
{
    static readonly TimeSpan Forever = TimeSpan.FromDays(3650);
    string? _owner;
    string? _url;

    public Task<ClaimAnswer> Claim(string node, string url, bool anywhere)
    {
        ForgetDeadOwner();
        if (_owner is not null) return Task.FromResult(_owner == node ? ClaimAnswer.Claimed : ClaimAnswer.Taken);
        if (node != silo.SiloAddress.ToParsableString() && !anywhere)
        {
            // An owner on its own server dies with it; make way for an activation there.
            this.DeactivateOnIdle();
            return Task.FromResult(ClaimAnswer.Retry);
        }
        _owner = node;
        _url = url;
        this.DelayDeactivation(Forever);
        return Task.FromResult(ClaimAnswer.Claimed);
    }

    public Task<string?> Locate()
    {
        ForgetDeadOwner();
        if (_owner is null) this.DeactivateOnIdle();
        return Task.FromResult(_url);
    }

    public Task Release(string node)
    {
        if (_owner == node) Forget();
        return Task.CompletedTask;
    }

    /// <summary>Held away from its owner's server (the name was looked up there first), the grain checks the owner is alive.</summary>
    void ForgetDeadOwner()
    {
        if (_owner is not null && !Membership.IsAlive(membership, _owner)) Forget();
    }

    void Forget()
    {
        _owner = null;
        _url = null;
        this.DeactivateOnIdle();
    }
}
