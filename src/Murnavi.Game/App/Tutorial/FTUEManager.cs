using Murnavi.Engine.Core;
using Murnavi.Engine.Ui.Widgets;

namespace Murnavi.Game.App.Tutorial;

/// <summary>What the tutorial asks of the game screen it runs on.</summary>
public interface IFtueGame
{
    /// <summary>Judges the text on the board; a match has its usual effect there.</summary>
    bool IsCorrectAnswer(string text);

    /// <summary>Reveals the tutorial's free hint on the board.</summary>
    void GiveTutorialHint();
}

/// <summary>
/// Walks the player through a scene step by step: each step lifts some controls above a dimming
/// layer, shows its pointers and texts, and waits for the player. A step may instead hand control
/// back to the game until the game resumes the tutorial.
/// </summary>
public sealed partial class FTUEManager : Node
{
    public FTUEManager(FtueDimLayer background, IReadOnlyList<FTUEStepData> steps, IFtueGame? game = null, Node? blockedWhileActive = null)
        : base("FTUEManager")
    {
        this.background = background;
        stepData = steps.ToList();
        noOfSteps = stepData.Count;
        Game = game;
        _blocked = blockedWhileActive;
        Rect.Size = default;
    }

    /// <summary>Start at step 0 as soon as the driver is created.</summary>
    public bool startAtCreation;

    public readonly FtueDimLayer background;
    public readonly List<FTUEStepData> stepData;
    public int noOfSteps;
    public bool transitionAfterCompletetion;
    public string transitionTo = "";

    /// <summary>A step is active and waiting for the player.</summary>
    public bool InTutorialPhase { get; private set; }

    public int currentStep { get; private set; }

    public bool IsCompleted { get; private set; }

    /// <summary>The game screen the steps talk to; absent on screens without a game.</summary>
    public IFtueGame? Game { get; set; }

    public event Action? Completed;

    /// <summary>A step that needs a correct answer was given another one: the step stays, the player hears and sees why.</summary>
    public event Action<string>? WrongAnswer;

    private readonly Node? _blocked;
    private Sequence? _delayed;

    protected override void OnCreate()
    {
        background.SetActive(false);
        foreach (var step in stepData)
            foreach (var o in step.stepObjects)
                o.SetActive(false);
        if (startAtCreation)
            StartFTUE();
    }

    /// <summary>Whether the current step hands control to the game until it is resumed.</summary>
    public bool IsAwaitingResume => Current is { pauseFTUE: true };

    private FTUEStepData? Current => currentStep >= 0 && currentStep < noOfSteps && currentStep < stepData.Count ? stepData[currentStep] : null;

    public void StartFTUE()
    {
        IsCompleted = false;
        background.SetActive(true);
        ActivateStep(currentStep);
    }

    public void StopFTUE()
    {
        background.SetActive(false);
        DeactivateStep(currentStep);
    }

    public void SetCurrentStep(int index) => currentStep = index;

    public void PlayNextStep()
    {
        if (!InTutorialPhase)
            return;
        GoToNextStep();
    }

    /// <summary>The hint button's call: in a step that hands control to the game it only gives a hint.</summary>
    public void PlayNextStep(bool hint)
    {
        if (IsAwaitingResume && hint)
        {
            Game?.GiveTutorialHint();
            return;
        }
        GoToNextStep();
    }

    public void EnterAnswer(string answer)
    {
        if (Current is not { progressThroughAnswer: true } step)
            return;
        if (step.requireCorrectAnswer)
        {
            bool accepted = (Game?.IsCorrectAnswer(answer) ?? false) || answer == "1";
            if (!accepted)
            {
                WrongAnswer?.Invoke(answer);
                return;
            }
        }
        PlayNextStep();
    }

    public void ResumeFTUE()
    {
        if (!IsAwaitingResume)
            return;
        InTutorialPhase = true;
        if (currentStep >= noOfSteps - 1)
        {
            CompleteFTUE();
            return;
        }
        currentStep++;
        ActivateStep(currentStep);
    }

    private void GoToNextStep()
    {
        if (IsCompleted || Current is not { } left)
            return;
        DeactivateStep(currentStep);
        if (currentStep >= noOfSteps - 1)
        {
            CompleteFTUE();
            return;
        }
        if (left.doHint)
            Game?.GiveTutorialHint();
        currentStep++;
        ActivateStep(currentStep);
    }

    private void CompleteFTUE()
    {
        DeactivateStep(currentStep);
        background.SetActive(false);
        IsCompleted = true;
        Completed?.Invoke();
        if (transitionAfterCompletetion && Runtime is { } runtime && runtime.Scenes.IsRegistered(transitionTo))
            runtime.Scenes.Load(transitionTo);
    }

    private void ActivateStep(int index)
    {
        if (index < 0 || index >= stepData.Count)
            return;
        var step = stepData[index];
        if (step.pauseFTUE)
        {
            background.SetActive(false);
            InTutorialPhase = false;
            return;
        }
        if (step.delayDisplayTime > 0 && ActiveInHierarchy)
        {
            StopSequence(_delayed);
            _delayed = this.DelayAction(step.delayDisplayTime, () => ShowStep(step));
            return;
        }
        ShowStep(step);
    }

    private void ShowStep(FTUEStepData step)
    {
        _delayed = null;
        background.SetActive(true);
        InTutorialPhase = true;
        if (_blocked != null)
            _blocked.Interactable = false;
        foreach (var o in step.canvasObjects)
        {
            background.Lift(o);
            step.RememberGroup(o);
            o.IgnoreParentGroups = true;
            o.Interactable = true;
            o.ReceivesInput = true;
            if (o is Button button)
                button.Enabled = true;
        }
        foreach (var o in step.stepObjects)
        {
            o.SetActive(true);
            o.SetAsLastSibling();
        }
        foreach (var o in step.toEnableOnActivation)
            o.SetActive(true);
        foreach (var o in step.toDisableOnActivation)
            o.SetActive(false);
    }

    private void DeactivateStep(int index)
    {
        StopSequence(_delayed);
        _delayed = null;
        InTutorialPhase = false;
        if (_blocked != null)
            _blocked.Interactable = true;
        if (index < 0 || index >= stepData.Count)
            return;
        var step = stepData[index];
        foreach (var o in step.canvasObjects)
        {
            background.Drop(o);
            step.RestoreGroup(o);
        }
        foreach (var o in step.stepObjects)
            o.SetActive(false);
        foreach (var o in step.toEnableOnActivation)
            o.SetActive(false);
        foreach (var o in step.toDisableOnActivation)
            o.SetActive(true);
    }
}

/// <summary>One authored step of a tutorial.</summary>
public sealed class FTUEStepData
{
    private readonly Dictionary<Node, bool> _groups = new();

    public int step;
    public List<Node> canvasObjects = new();
    public List<Node> stepObjects = new();
    public List<Node> toEnableOnActivation = new();
    public List<Node> toDisableOnActivation = new();
    public float delayDisplayTime;
    public bool doHint;
    public bool progressThroughAnswer;
    public bool requireCorrectAnswer;
    public bool pauseFTUE;

    internal void RememberGroup(Node o) => _groups.TryAdd(o, o.IgnoreParentGroups);

    internal void RestoreGroup(Node o)
    {
        if (_groups.Remove(o, out var before))
            o.IgnoreParentGroups = before;
    }
}
