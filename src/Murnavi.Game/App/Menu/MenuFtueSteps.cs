/*
 * Builds the five tutorial steps that an FTUEManager plays over the menu, pairing menu nodes with
 * speech bubbles and pointers. Build runs inside the MainMenu constructor and adds the bubbles and
 * pointers to the layer at once, while the returned list goes into the manager's constructor. The
 * manager therefore does not exist yet during Build, and bubble buttons reach it through a
 * delegate when clicked. Step 0 has no such button, so its advance has to come from elsewhere.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.App.Tutorial;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>
/// The menu's tutorial steps: step 0 points at the play button before the tutorial game; the steps
/// after it show the balances, the store, the avatar and the other ways to play.
/// </summary>
public static class MenuFtueSteps
{
    /// <summary>
    /// Quotes the play button's label, «العب», so a new label in MainMenu needs the same change
    /// here.
    /// </summary>
    public const string PlayText = "هيا نلعب أول مباراة! اضغط «العب» لنبحث لك عن منافسين.";
    /// <summary>
    /// Tells the player that a match costs one energy ball, so it has to follow any change of that
    /// price.
    /// </summary>
    public const string BalancesText = "أحسنت! هنا رصيدك: التذاكر والعملات والتيجان، وكرات الطاقة التي تصرف كرة منها في كل مباراة.";
    public const string StoreText = "من المتجر تحصل على المزيد من العملات والتذاكر.";
    public const string AvatarText = "وهنا تخصص شخصيتك بالملابس والقبعات.";
    /// <summary>
    /// Promises a room code of five digits, which ties this text to the length of the codes.
    /// </summary>
    public const string PrivateText = "العب مع أصدقائك في غرفة خاصة برمز من خمسة أرقام، أو ابدأ مباراة جديدة متى شئت. بالتوفيق!";

    /// <summary>
    /// The menu's play, store, avatar and private room buttons and its ddol must already be
    /// assigned, because the steps copy those references now. Do not call manager in here: it would
    /// still return null.
    /// </summary>
    public static List<FTUEStepData> Build(MainMenu menu, Node layer, Func<FTUEManager> manager)
    {
        // Asks for the manager at click time, not when the handler is attached.
        void Next() => manager().PlayNextStep();

        FtueBubble Bubble(string name, string text, string? button, Vector2 anchor, Vector2 size, Vector2 offset)
        {
            var bubble = layer.Add(new FtueBubble(name, text, button, anchor, size, offset));
            // A bubble made without a button label, as in step 0, has nothing to click and is
            // skipped.
            if (bubble.NextButton != null) bubble.NextButton.Clicked += Next;
            return bubble;
        }

        // Pointers are placed by anchor and offset, not attached to their target. Moving a button
        // in MainMenu means adjusting its pointer here.
        FtuePointer Pointer(string name, Vector2 anchor, Vector2 offset, float rotation) => layer.Add(new FtuePointer(name, anchor, offset, rotation));

        // Bubble offsets count from the middle of the layer, with y growing downwards: (-560,
        // -170) is 560 to the left and 170 above it.
        var center = new Vector2(0.5f, 0.5f);
        return
        [
            // 0: the play button; pressing it starts the pretend search.
            new FTUEStepData
            {
                // Equals the entry's index in the list, 0 to 4. Renumber the later steps when
                // inserting one.
                step = 0,
                canvasObjects = { menu.playButton },
                stepObjects =
                {
                    Bubble("PlayBubble", PlayText, null, center, new Vector2(760, 260), new Vector2(-560, -170)),
                    Pointer("PlayPointer", new Vector2(0.58f, 0.5f), new Vector2(190, -240), 0),
                },
            },
            // 1: back from the tutorial game: the balances in the top panel.
            new FTUEStepData
            {
                step = 1,
                delayDisplayTime = 0.5f,
                canvasObjects = { menu.ddol.topPanelWindow },
                stepObjects = { Bubble("BalancesBubble", BalancesText, FtueGameSteps.NextLabel, center, new Vector2(1100, 300), new Vector2(0, -160)) },
            },
            // 2: the store.
            new FTUEStepData
            {
                step = 2,
                canvasObjects = { menu.storeButton },
                stepObjects =
                {
                    Bubble("StoreBubble", StoreText, FtueGameSteps.NextLabel, center, new Vector2(900, 260), new Vector2(200, -100)),
                    Pointer("StorePointer", new Vector2(1, 0.5f), new Vector2(-400, -130), 90),
                },
            },
            // 3: the avatar.
            new FTUEStepData
            {
                step = 3,
                canvasObjects = { menu.avatarButton },
                stepObjects =
                {
                    Bubble("AvatarBubble", AvatarText, FtueGameSteps.NextLabel, center, new Vector2(900, 260), new Vector2(100, 120)),
                    Pointer("AvatarPointer", new Vector2(0.24f, 0.86f), new Vector2(260, 0), -90),
                },
            },
            // 4: the other ways to play.
            new FTUEStepData
            {
                step = 4,
                canvasObjects = { menu.privateRoomButton },
                stepObjects = { Bubble("PrivateBubble", PrivateText, FtueGameSteps.DoneLabel, center, new Vector2(1000, 300), new Vector2(-300, -320)) },
            },
        ];
    }
}
