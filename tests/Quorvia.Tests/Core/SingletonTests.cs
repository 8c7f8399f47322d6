/*
 * Checks how SingletonMono finds, creates and keeps the one instance of a service across scenes.
 * TestService registers itself in Awake, so a later copy is turned away there. Passive never
 * registers, which leaves it to the Instance accessor to search the scene and remove the extras.
 */
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Core;

public class SingletonTests : EngineTest
{
    public sealed class TestService : SingletonMono<TestService>
    {
        /// <summary>
        /// Counts only an Awake that got past registration, so 1 after a scene change means that no
        /// second service took over.
        /// </summary>
        public int awakeCount;
        protected override void Awake()
        {
            if (!RegisterInstance()) return;
            awakeCount++;
        }
    }

    [Fact]
    public void A_service_nobody_placed_is_made_on_first_use_and_survives_scene_changes()
    {
        OpenScene("First", 1);
        var s = TestService.Instance;
        Assert.Equal("TestService", s.gameObject.name);
        Assert.Same(s, TestService.Instance);

        OpenScene("Second", 2);
        Assert.True(s.IsAlive);
        Assert.Same(s, TestService.Instance);
        Assert.Equal(1, s.awakeCount);
    }

    [Fact]
    public void A_later_copy_destroys_its_whole_object_and_the_first_stays()
    {
        OpenScene("First", 1);
        var first = TestService.Instance;
        GameObject? copyObject = null, child = null;
        OpenScene("Second", 2, _ =>
        {
            copyObject = new GameObject("Holder");
            // The child shows that the whole object goes, not just the duplicate component.
            child = new GameObject("Child", copyObject.transform);
            copyObject.AddComponent<TestService>();
        });
        // Destruction is checked after a frame has run, not straight after the scene opens.
        host.Frame();
        Assert.False(copyObject!.IsAlive);
        Assert.False(child!.IsAlive);
        Assert.Same(first, TestService.Instance);
    }

    public sealed class Passive : SingletonMono<Passive>
    {
        // Stays unregistered on creation, as a service copied into a scene before the rule ran.
        protected override void Awake() { }
    }

    [Fact]
    public void The_accessor_warns_with_the_type_name_when_it_finds_several()
    {
        OpenScene("First", 1);
        var a = new GameObject("A"); a.AddComponent<Passive>();
        var b = new GameObject("B"); b.AddComponent<Passive>();
        // Two unregistered copies exist by now; this first access keeps the one on A and condemns
        // the object B.
        var inst = Passive.Instance;
        host.Frame();
        Assert.Same(a.GetComponent<Passive>(), inst);
        Assert.False(b.IsAlive);
        var warnings = log.Where(l => l.level == LogLevel.Warning && l.text.Contains("More then one instance")).ToList();
        Assert.Single(warnings);
        // The text is compared to the letter, so any rewording in the accessor has to be repeated
        // here.
        Assert.Equal("[Passive]: More then one instance of the singleton found in scene. Destroying extra instances.", warnings[0].text);
    }
}
