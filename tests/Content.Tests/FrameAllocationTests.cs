using Quorlin.Engine;

namespace Quorlin.Content.Tests;

/// <summary>
/// The largest level's frames build nothing on the heap: the level alone (camera, renderers, network
/// phase) and with six players from the template, the local one held on the stick and five bots walking
/// into cells of the physics grid they never were in.
/// </summary>
public class FrameAllocationTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void Frames_of_the_largest_level_allocate_nothing(int players)
    {
        var rt = ContentWorld.Level(LevelPlans.All.MaxBy(l => l.length)!.map);
        var spawns = SceneObject.Find(ObjectNames.PlayerSpawn)!.transform;
        var template = Templates.Load(ResourceNames.Player)!;
        var bots = new List<ZPlayerInput>();
        for (var i = 0; i < players; i++)
        {
            var at = spawns.GetChild(i % spawns.childCount);
            var input = SceneObject.Instantiate(template, at.position, at.rotation).GetComponent<ZPlayerInput>()!;
            input.isAI = i > 0;
            if (input.isAI) bots.Add(input);
        }
        Input.script.TouchDown(1, new Vec2(200, 200));
        Input.script.Schedule(1, s => s.TouchMove(1, new Vec2(260, 400)));
        var allocating = new List<(int frame, long bytes)>(300);
        void Frames(int n, bool watch)
        {
            for (var f = 0; f < n; f++)
            {
                foreach (var bot in bots)
                {
                    bot.updateAxis("Vertical", 1f);
                    bot.updateAxis("Horizontal", 0.2f);
                }
                var before = ThreadAllocations.Start();
                rt.Step();
                var bytes = before.Bytes;
                if (watch && bytes > 0) allocating.Add((rt.FrameCount, bytes));
            }
        }
        Frames(200, watch: false);
        Frames(300, watch: true);
        Assert.True(allocating.Count == 0, $"{allocating.Count} of 300 frames allocated: {string.Join(", ", allocating.Take(10))}");
    }
}
