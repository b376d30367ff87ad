/*
 * Feeds damaged state bytes to client copies to check that reading them either works or fails with
 * EndOfStreamException or InvalidDataException. Two real states, one initial and one delta, are
 * captured from a source unit, and mutations of them are read into a fresh copy per round. The
 * corpus and initial lists run in parallel, so an index picks a state together with its form.
 */
using Orv.Engine;
using Orv.Networking.Fuzz;
using Orv.Networking.Identities;

namespace Orv.Networking.Tests.Scenarios;

/// <summary>Mutated object states fed to a client copy: a state reader may only fail with the documented errors.</summary>
public sealed class StateReaderFuzzTests
{
    /// <summary>
    /// Fixed seeds make a failing run repeatable.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(99)]
    public void Mutated_spawn_and_delta_states_fail_only_as_unreadable_data(int seed)
    {
        using var world = new World("state-fuzz");
        using var scope = world.Enter();
        var corpus = new List<byte[]>();
        var initial = new List<bool>();
        var source = Unit.Make().GetComponent<Unit>()!;
        source.ServerInit();
        source.hp = 5;
        source.label = "crate";
        source.items.Add(1);
        source.items.Add(2);
        void Capture(bool initialState)
        {
            var writer = new NetworkWriter();
            source.GetComponent<NetworkIdentity>()!.SerializeState(writer, initialState, double.PositiveInfinity);
            corpus.Add(writer.ToArray());
            initial.Add(initialState);
        }

        Capture(initialState: true);
        // Clearing after the first capture keeps the delta down to the changes made below, which
        // touch both variables and set, remove and add list items.
        source.ClearAllDirtyBits();
        source.Hp = 6;
        source.Label = "lid";
        source.items[0] = 9;
        source.items.RemoveAt(1);
        source.items.Add(3);
        Capture(initialState: false);

        var random = new System.Random(seed);
        var mutator = new Mutator(random, corpus);
        var refused = 0;
        for (var i = 0; i < 20_000; i++)
        {
            var pick = random.Next(corpus.Count);
            var copy = Unit.Make().GetComponent<NetworkIdentity>()!;
            // Registers the sync list by hand, so a delta input has a list to be read into.
            copy.GetComponent<Unit>()!.ServerInit();
            var input = mutator.Mutate(corpus[pick]);
            try
            {
                copy.DeserializeState(input, initial[pick]);
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
            {
                refused++;
            }
            catch (Exception e)
            {
                // The hex input lets a failure be replayed without repeating the rounds before it.
                Assert.Fail($"{e.GetType().Name}: {e.Message} on {Convert.ToHexString(input)}");
            }
            finally
            {
                Orv.Engine.Object.DestroyImmediate(copy.gameObject);
            }
        }

        // At least 1,000 refusals show that the mutations do damage, and at least one accepted
        // input shows that reading can still succeed.
        Assert.InRange(refused, 1000, 19_999);
    }
}
