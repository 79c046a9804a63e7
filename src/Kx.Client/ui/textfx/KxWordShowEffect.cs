using System.Collections;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Routines;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// A typewriter reveal of a text: characters appear one after another, each fading in over
/// <see cref="EachEffectTime"/> in steps of <see cref="UpdateMeshTime"/> of game time, as a whole or
/// swept left to right; the completion callback runs once when the last one is in.
/// </summary>
[LuaCallable]
public sealed class KxWordShowEffect : BaseMeshEffect
{
    [ThreadStatic]
    private static List<UIVertex>? tStream;

    public float EachEffectTime = 0.5f;

    public float UpdateMeshTime = 0.1f;

    public WordEffect WordEffectMode = WordEffect.NULL;

    private int _currentWordIndex = 1;
    private int _updateNum;
    private float _updateWordTime;
    private int _wordUpdateTimes;
    private float _alphaOffset;
    private Text? _text;
    private string? _oldText;
    private WordAlphaEffectBase _wordAlphaEffect = new NullEffect();
    private Action? _onComplete;

    // Glyph quads of the text at its last rebuild; -1 before the first. Spaces and line breaks
    // draw none, so the reveal steps through these rather than through the string.
    private int _quadCount = -1;

    /// <summary>
    /// Clearing this from outside pauses the reveal where it stands and setting it resumes there,
    /// while Run resets the progress first.
    /// </summary>
    public bool IsRunning { get; set; }

    [LuaHidden]
    public int CurrentWordIndex => _currentWordIndex;

    [LuaHidden]
    public int UpdateNum => _updateNum;

    protected override void Awake()
    {
        base.Awake();
        _text = GetComponent<Text>();
        InitData();
    }

    public void Run()
    {
        InitData();
        IsRunning = WordEffectMode != WordEffect.NULL;
    }

    /// <summary>Jumps to the last step; the next step ends the reveal.</summary>
    public void Stop()
    {
        _currentWordIndex = CharacterCount;
        _updateNum = _wordUpdateTimes;
    }

    /// <summary>
    /// IsRunning is left as it is: a running reveal starts over in the new mode, an idle one waits
    /// for Run or new content.
    /// </summary>
    public void ChangeEffectMode(WordEffect mode)
    {
        WordEffectMode = mode;
        InitData();
    }

    /// <summary>Ends the running reveal and, <paramref name="delayTime"/> seconds of game time later, shows <paramref name="content"/> from its first character.</summary>
    public void ChangeContent(string content, float delayTime)
    {
        Stop();
        // Cancels a content change still waiting, so the latest call wins.
        StopAllRoutines();
        StartRoutine(SetContentLater(content, delayTime));
    }

    /// <summary>
    /// Replaces the earlier listener and stays set for later reveals. IsAlive is asked at the time
    /// of the call, because the function may die while the reveal runs.
    /// </summary>
    public void AddCompleteListener(ScriptFunction complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        _onComplete = () =>
        {
            if (complete.IsAlive)
            {
                complete.Call();
            }
        };
    }

    [LuaHidden]
    public void AddCompleteListener(Action complete) => _onComplete = complete;

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActive() || _text is null)
        {
            return;
        }

        if (_text.Content != _oldText)
        {
            _oldText = _text.Content;
            InitData();
            IsRunning = WordEffectMode != WordEffect.NULL;
        }

        var stream = tStream ??= [];
        vertexHelper.GetUIVertexStream(stream);
        _quadCount = stream.Count / 6;
        _wordAlphaEffect.ModifyMesh(vertexHelper, stream, _currentWordIndex, _updateNum);
    }

    protected override void Update()
    {
        if (!IsRunning)
        {
            return;
        }

        var now = Time.Elapsed;
        if (now - _updateWordTime <= UpdateMeshTime)
        {
            return;
        }

        _updateWordTime = now;
        if (_updateNum == _wordUpdateTimes)
        {
            if (_currentWordIndex < CharacterCount)
            {
                _currentWordIndex++;
                _updateNum = 0;
            }
            else
            {
                IsRunning = false;
                _onComplete?.Invoke();
                Log.Info("end");
            }
        }

        _updateNum++;
        _text?.SetVerticesDirty();
    }

    private int CharacterCount => _quadCount >= 0 ? _quadCount : _text?.Content.Length ?? 0;

    private void InitData()
    {
        _updateWordTime = Time.Elapsed;
        _updateNum = 0;
        _currentWordIndex = 1;
        // With 0.5 s in steps of 0.1 s this gives 5 steps of alpha 0.2 each. EachEffectTime is
        // read only here, so a new value counts from the next reset.
        _wordUpdateTimes = (int)MathF.Ceiling(EachEffectTime / UpdateMeshTime);
        _alphaOffset = 1f / _wordUpdateTimes;
        _wordAlphaEffect = WordEffectMode switch
        {
            WordEffect.NULL => new NullEffect(),
            WordEffect.WHOLE_WORD => new ChangeWholeWordAlpha(),
            WordEffect.LEFT_TO_RIGHT => new LeftToRightAlpha(),
            _ => throw new ArgumentOutOfRangeException(nameof(WordEffectMode), WordEffectMode, "unknown reveal mode"),
        };
        _wordAlphaEffect.Init(_alphaOffset, _wordUpdateTimes);
    }

    private IEnumerator SetContentLater(string content, float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        if (_text != null)
        {
            _text.Content = content;
        }
    }
}
