using System.Buffers;
using Bivu.Ar;
using Bivu.Servers.Home.Api;
using Bivu.Servers.Home.Storage;

namespace Bivu.Fuzz;

// The home server's AR replies ("/api/ar/state", and "/api/ar/interactions", which answers with the state after the
// action) as the AR client reads them: the body as the transport hands it over (UTF-8, bad bytes replaced), then the
// state reader and its rules. A reply is a state or refused, never a failure.
internal static class ArStateTarget
{
    private const string RequestId = "2a9d1c60-5a8f-4b0e-8c43-7f6a1d2e3b4c";

    public static void Run(ReadOnlySpan<byte> input)
    {
        if (!SharedArState.TryParse(Check.Text(input), out var state) || !state.IsValid())
        {
            return;
        }

        // The state as the home server writes it reads back the same (its time stamp is the server's own).
        var anchor = Guid.Parse(state.AnchorId!);
        var p = state.Position!;
        var q = state.Rotation!;
        var written = new ArrayBufferWriter<byte>();
        ArJson.WriteState(written, new ArStateRecord(anchor, state.Revision, p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, state.ScaleMeters, state.Animation!, 0));
        Check.That(SharedArState.TryParse(Check.Text(written.WrittenSpan), out var again) && again.IsValid(), "a valid state written by the server reads back valid");
        Check.That(
            Guid.Parse(again!.AnchorId!) == anchor && again with { AnchorId = state.AnchorId, ServerTime = state.ServerTime } == state,
            "a valid state written by the server reads back the same");

        // The interaction the player sends on this state is one the server reads, for the same anchor and revision
        // (the server never issues the empty anchor and refuses it).
        if (anchor != Guid.Empty)
        {
            var body = new ArInteraction(state.AnchorId!, state.Revision, RequestId, "PET").ToJsonBytes();
            Check.That(ArJson.TryReadInteraction(body, out var request) && request!.AnchorId == anchor && request.ExpectedRevision == state.Revision, "the interaction on a valid state reads at the server");
        }
    }
}
