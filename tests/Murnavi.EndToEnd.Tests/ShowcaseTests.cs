/*
 * Plays through the showcase scene in a headless 1280x720 host, clicking nodes as a user would and
 * reading the results from labels and active flags. Open prepares a fresh host for each test and
 * Named finds the nodes to click. Button nodes are looked up by "button " followed by an Arabic
 * caption, so changing a node's name breaks these lookups.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui;
using Murnavi.Game.App.Showcase;

namespace Murnavi.EndToEnd.Tests;

public class ShowcaseTests
{
    private static HeadlessHost Open()
    {
        var host = new HeadlessHost(1280, 720);
        ShowcaseScene.Register(host.Scenes);
        host.LoadScene(ShowcaseScene.Name);
        // Runs one frame before the test looks up any node.
        host.Step();
        return host;
    }

    /// <summary>
    /// Takes the first match in descendant order and throws when there is none, so a missing node
    /// fails at the lookup.
    /// </summary>
    private static Node Named(HeadlessHost host, string name) =>
        host.Scenes.Root.Descendants().First(n => n.Name == name);

    [Fact]
    public void TabsSwitchPagesAndButtonsRespondOnlyWhenInteractable()
    {
        using var host = Open();
        var texts = Named(host, "texts");
        var widgets = Named(host, "widgets");
        Assert.True(texts.ActiveInHierarchy);
        foreach (var (heading, _) in ShowcaseTexts.Samples)
            Assert.Contains(host.Scenes.Root.Descendants(), n => n is Label l && l.Text == heading && l.IsShown);

        host.Click(Named(host, "button العناصر"));
        Assert.False(texts.ActiveInHierarchy);
        Assert.True(widgets.ActiveInHierarchy);
        host.Step();

        var status = (Label)Named(host, "status");
        host.Click(Named(host, "button اضغط هنا"));
        host.Click(Named(host, "button اضغط هنا"));
        Assert.Equal("ضغطت 2 مرة", status.Text);
        // The count stays at 2, which shows that the disabled button ignored the click.
        host.Click(Named(host, "button زر معطّل"));
        Assert.Equal("ضغطت 2 مرة", status.Text);
    }

    [Fact]
    public void TheKeyboardButtonOpensTheOnScreenKeyboardAndItsTextComesBack()
    {
        using var host = Open();
        host.Click(Named(host, "button العناصر"));
        host.Step();
        host.Click(Named(host, "button لوحة المفاتيح"));
        var kb = host.Runtime.Keyboard;
        Assert.True(kb.IsOpen);
        host.Advance(0.4f);
        host.Click(kb.FindKey("ن")!);
        host.Click(kb.FindKey("ص")!);
        var status = (Label)Named(host, "status");
        // The label follows the typing before anything is confirmed; the confirm key then adds the
        // prefix checked below.
        Assert.Equal("نص", status.Text);
        host.Click(kb.FindKey(OnScreenKeyboard.ConfirmId)!);
        Assert.Equal("تم: نص", status.Text);

        // Leaving the page closes the keyboard.
        host.Click(Named(host, "button لوحة المفاتيح"));
        // The keyboard is open again here, so the closed state checked at the end comes from the
        // tab switch and not from the earlier confirmation.
        host.Advance(0.4f);
        host.Click(Named(host, "button النصوص"));
        Assert.False(kb.IsOpen);
    }
}
