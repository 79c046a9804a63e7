/*
 * Tells LuaTypes, through chained calls, which engine types and members the script side may use.
 * Control enters at the public Register, which runs the private helpers theme by theme and then
 * adds time, input and prefabs itself. A full entry opens with Expose or ExposeValue, names
 * members as strings, may attach extension classes, and closes with its own Register call; types
 * handed straight to the generic Register carry no member list. No state is kept here, so the
 * whole effect lies in LuaTypes. Names written with nameof follow a rename in the engine, which
 * also changes the name scripts must use.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Content;
using Kx.Engine.Input;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx;

/// <summary>
/// The engine objects scripts reach, member by member: objects, transforms, components, vectors,
/// colours, scenes, time, input, prefabs, cameras, sprite renderers, gradients and the UI toolkit's widgets. The engine knows nothing of the
/// binding, so every member is listed here; anything not listed does not exist for scripts.
/// </summary>
public static class EngineScriptTypes
{
    /// <summary>
    /// The helpers are private and pass nothing to each other, so this is the one way in for other
    /// classes, and a new helper has no effect until it is called here.
    /// </summary>
    public static void Register()
    {
        RegisterValues();
        RegisterScene();
        RegisterUI();
        RegisterWidgets();
        RegisterRendering();

        // The typeof form serves static classes, which C# does not accept as type arguments; the
        // generic Expose is for the rest.
        LuaTypes.Expose(typeof(Time)).Members(
            nameof(Time.DeltaTime), nameof(Time.UnscaledDeltaTime), nameof(Time.TimeScale), nameof(Time.Elapsed),
            nameof(Time.UnscaledElapsed), nameof(Time.RealtimeSinceStartup), nameof(Time.TimeSinceLevelLoad), nameof(Time.FrameCount)).Register();
        LuaTypes.Register<KeyCode>();
        // Current is listed beside the readings because a script needs an instance to read from.
        // What InputReadouts adds is decided in that class and is not named in this list.
        LuaTypes.Expose<InputState>().Members(
            nameof(InputState.Current), nameof(InputState.PointerPosition), nameof(InputState.PointerDelta), nameof(InputState.ScrollDelta),
            nameof(InputState.InputText), nameof(InputState.TouchCount), nameof(InputState.AnyKey), nameof(InputState.AnyKeyDown),
            nameof(InputState.GetButton), nameof(InputState.GetButtonDown), nameof(InputState.GetButtonUp),
            nameof(InputState.GetKey), nameof(InputState.GetKeyDown), nameof(InputState.GetKeyUp))
            .Extensions(typeof(InputReadouts)).Register();
        // No member of PrefabAsset itself is named, so what this entry offers scripts comes from
        // PrefabScriptMethods.
        LuaTypes.Expose<PrefabAsset>().Extensions(typeof(PrefabScriptMethods)).Register();
    }

    private static void RegisterValues()
    {
        // Shared by Vector2 and Vector3, so a name added here must exist on both. These are plain
        // strings because C# has no nameof for operators, whose compiled names are op_Addition and
        // the like; the compiler does not catch a misspelt one.
        string[] vector = ["New", "Zero", "One", "UnitX", "UnitY", "Distance", "Dot", "Lerp", "Normalize", "Min", "Max", "Length", "LengthSquared",
            "op_Addition", "op_Subtraction", "op_Multiply", "op_Division", "op_UnaryNegation", "op_Equality", "ToString"];
        // The struct is System.Numerics.Vector2, but scripts know it under the engine's maths name
        // given here. Changing that string breaks scripts that use it, even though the C# code
        // still builds.
        LuaTypes.ExposeValue<Vector2>("Kx.Engine.Maths.Vector2", "X", "Y").Members(vector).Register();
        // The spread copies the shared list and appends three names, leaving the array itself as
        // it was. Transform here is the static Vector3.Transform, not the scene type: it is how a
        // script turns a vector by a quaternion, as System.Numerics defines no operator for that.
        LuaTypes.ExposeValue<Vector3>("Kx.Engine.Maths.Vector3", "X", "Y", "Z").Members([.. vector, "UnitZ", "Cross", "Transform"]).Register();
        // Has its own list because quaternions lack much of the vector set, such as UnitX or
        // Distance. With op_Multiply the order matters: a * b turns by b first and then by a.
        LuaTypes.ExposeValue<Quaternion>("Kx.Engine.Maths.Quaternion", "X", "Y", "Z", "W")
            .Members("New", "Identity", "Inverse", "Normalize", "Slerp", "Lerp", "Dot", "op_Multiply", "op_Equality", "ToString").Register();
        LuaTypes.ExposeValue<Color>("Kx.Engine.Maths.Color", "R", "G", "B", "A").Members(
            "New", nameof(Color.White), nameof(Color.Black), nameof(Color.Clear), nameof(Color.Red), nameof(Color.Green), nameof(Color.Blue),
            nameof(Color.Yellow), nameof(Color.Gray), nameof(Color.Lerp), nameof(Color.WithAlpha), nameof(Color.Grayscale),
            "op_Addition", "op_Subtraction", "op_Multiply", "op_Equality", "ToString").Register();
        LuaTypes.ExposeValue<Rect>("Kx.Engine.Maths.Rect", "X", "Y", "Width", "Height").Members(
            "New", nameof(Rect.Center), nameof(Rect.XMin), nameof(Rect.XMax), nameof(Rect.YMin), nameof(Rect.YMax),
            nameof(Rect.Contains), nameof(Rect.Overlaps), "ToString").Register();
        // Scripts make rotations from angles, axes or directions here, since the Quaternion entry
        // offers only New, Identity and operations on existing values. LookRotation and
        // RotateTowards are the pair WeaponFollower uses to turn toward its target in steps of
        // RotationSpeed * dt.
        LuaTypes.Expose(typeof(Rotations)).Members(
            nameof(Rotations.Euler), nameof(Rotations.ToEuler), nameof(Rotations.AngleAxis), nameof(Rotations.LookRotation),
            nameof(Rotations.FromToRotation), nameof(Rotations.Angle), nameof(Rotations.RotateTowards)).Register();
    }

    private static void RegisterScene()
    {
        // IsDestroyed matters to scripts because a reference can outlive its object; C# code such
        // as TrailRendererEffect.Clear makes the same test before it touches a trail it has
        // stored.
        LuaTypes.Expose<EngineObject>().Members(nameof(EngineObject.Name), nameof(EngineObject.InstanceId), nameof(EngineObject.IsDestroyed), nameof(EngineObject.Destroy))
            .Extensions(typeof(EngineObjectScriptMethods)).Register();
        // GetComponent, which C# code calls with a type argument, is not on the member list.
        // ComponentLookup is attached both here and to Component, so a change to that class
        // reaches both entries.
        LuaTypes.Expose<SceneObject>().Members(
            "New", nameof(SceneObject.Find), nameof(SceneObject.Transform), nameof(SceneObject.ActiveSelf), nameof(SceneObject.ActiveInHierarchy),
            nameof(SceneObject.SetActive), nameof(SceneObject.Layer), nameof(SceneObject.Tag), nameof(SceneObject.CompareTag), nameof(SceneObject.SendMessage))
            .Extensions(typeof(ComponentLookup), typeof(SceneObjectExtension)).Register();
        // CompareTag and SendMessage appear here as well as on SceneObject, so a script holding a
        // component need not step to its object first. Keep the two lists in line when either
        // changes.
        LuaTypes.Expose<Component>().Members(
            nameof(Component.SceneObject), nameof(Component.Transform), nameof(Component.CompareTag), nameof(Component.SendMessage))
            .Extensions(typeof(ComponentLookup), typeof(ComponentExtension)).Register();
        LuaTypes.Expose<Behaviour>().Members(nameof(Behaviour.Enabled), nameof(Behaviour.IsActiveAndEnabled)).Register();
        LuaTypes.Register<Space>();
        // Indexed singles out the three members that take or return a child's position; their
        // names stay in Members too. C# callers count these positions from 0, as the loop in
        // SkillAlarmMono.Awake does, so a new member that deals in positions should be considered
        // for both lists.
        LuaTypes.Expose<Transform>().Members(
            nameof(Transform.Parent), nameof(Transform.Root), nameof(Transform.ChildCount), nameof(Transform.GetChild), nameof(Transform.Find),
            nameof(Transform.SetParent), nameof(Transform.Position), nameof(Transform.LocalPosition), nameof(Transform.Rotation),
            nameof(Transform.LocalRotation), nameof(Transform.EulerAngles), nameof(Transform.LocalEulerAngles), nameof(Transform.LocalScale),
            nameof(Transform.LossyScale), nameof(Transform.Forward), nameof(Transform.Right), nameof(Transform.Up),
            nameof(Transform.Translate), nameof(Transform.Rotate), nameof(Transform.TransformPoint), nameof(Transform.InverseTransformPoint),
            nameof(Transform.TransformDirection), nameof(Transform.InverseTransformDirection), nameof(Transform.IsChildOf),
            nameof(Transform.GetSiblingIndex), nameof(Transform.SetSiblingIndex), nameof(Transform.SetAsFirstSibling), nameof(Transform.SetAsLastSibling))
            .Indexed(nameof(Transform.GetChild), nameof(Transform.GetSiblingIndex), nameof(Transform.SetSiblingIndex))
            .Extensions(typeof(TransformExtension), typeof(TransformReadouts)).Register();
        LuaTypes.Expose<RectTransform>().Members(
            nameof(RectTransform.AnchorMin), nameof(RectTransform.AnchorMax), nameof(RectTransform.Pivot), nameof(RectTransform.SizeDelta),
            nameof(RectTransform.AnchoredPosition), nameof(RectTransform.Rect), nameof(RectTransform.OffsetMin), nameof(RectTransform.OffsetMax),
            nameof(RectTransform.SetSizeWithCurrentAnchors))
            .Extensions(typeof(UIRectExtension)).Register();
        LuaTypes.Expose<Scene>().Members(nameof(Scene.Name), nameof(Scene.BuildIndex), nameof(Scene.IsLoaded), nameof(Scene.RootCount)).Register();
        LuaTypes.Register<LoadSceneMode>();
        LuaTypes.Expose(typeof(SceneManager)).Members(
            nameof(SceneManager.LoadScene), nameof(SceneManager.ActiveScene), nameof(SceneManager.KeepAlive)).Register();
        LuaTypes.Expose(typeof(Layers)).Members(nameof(Layers.NameToLayer), nameof(Layers.LayerToName), nameof(Layers.Define)).Register();
    }

    private static void RegisterRendering()
    {
        // Find is the sole member offered. SetGlobalFloat, with which ShaderCalibrator feeds the
        // wrapped time to shaders, is left off, so scripts do not get at global shader values
        // through this entry; Material.SetFloat below works on one material.
        LuaTypes.Expose<Shader>().Members(nameof(Shader.Find)).Register();
        LuaTypes.Register<CameraClearFlags>();
        LuaTypes.Expose<Camera>().Members(
            nameof(Camera.Main), nameof(Camera.Depth), nameof(Camera.ClearFlags), nameof(Camera.BackgroundColor), nameof(Camera.CullingMask),
            nameof(Camera.Orthographic), nameof(Camera.OrthographicSize), nameof(Camera.FieldOfView), nameof(Camera.NearClipPlane),
            nameof(Camera.FarClipPlane), nameof(Camera.PixelWidth), nameof(Camera.PixelHeight), nameof(Camera.Aspect),
            nameof(Camera.WorldToScreenPoint)).Register();
        LuaTypes.Expose<Material>().Members("New", nameof(Material.SetFloat), nameof(Material.MainTexture), nameof(Material.RenderQueue)).Register();
        LuaTypes.Expose<Renderer>().Members(
            nameof(Renderer.SortingLayerID), nameof(Renderer.SortingOrder), nameof(Renderer.CastShadows), nameof(Renderer.IsVisible),
            nameof(Renderer.SharedMaterial)).Register();
        LuaTypes.Expose<SpriteRenderer>().Members(
            nameof(SpriteRenderer.Sprite), nameof(SpriteRenderer.Color), nameof(SpriteRenderer.FlipX), nameof(SpriteRenderer.FlipY)).Register();
        LuaTypes.Register<ParticleSimulationSpace>();
        LuaTypes.Register<ParticleSystemStopBehavior>();
        LuaTypes.Expose(typeof(ParticleShaders)).Members(
            nameof(ParticleShaders.AdditiveName), nameof(ParticleShaders.AlphaBlendedName)).Register();
        // StartLifetime and StartDelay need care on systems under a SkillAlarmMono. It records
        // both in Awake and ModifyDuration works from those records, so a value a script sets
        // later is overwritten by the next positive duration. With BaseDuration 1, a recorded
        // lifetime of 2 and a new duration of 4, Speed is 0.25 and the lifetime becomes 2 / 0.25 =
        // 8.
        LuaTypes.Expose<ParticleSystem>().Members(
            nameof(ParticleSystem.Play), nameof(ParticleSystem.Stop), nameof(ParticleSystem.Clear), nameof(ParticleSystem.IsPlaying),
            nameof(ParticleSystem.IsStopped), nameof(ParticleSystem.ParticleCount), nameof(ParticleSystem.Time), nameof(ParticleSystem.Looping),
            nameof(ParticleSystem.PlayOnAwake), nameof(ParticleSystem.Duration), nameof(ParticleSystem.StartLifetime), nameof(ParticleSystem.StartDelay),
            nameof(ParticleSystem.RateOverTime), nameof(ParticleSystem.MaxParticles), nameof(ParticleSystem.StartSpeed), nameof(ParticleSystem.StartSize),
            nameof(ParticleSystem.StartColor), nameof(ParticleSystem.GravityModifier), nameof(ParticleSystem.ShapeAngle), nameof(ParticleSystem.ShapeRadius),
            nameof(ParticleSystem.SimulationSpace), nameof(ParticleSystem.TextureSheetTilesX), nameof(ParticleSystem.TextureSheetTilesY),
            nameof(ParticleSystem.TextureSheetCycles), nameof(ParticleSystem.ColorOverLifetime), nameof(ParticleSystem.SizeOverLifetime)).Register();
        LuaTypes.Register<GradientMode>();
        LuaTypes.Expose<Gradient>().Members("New", nameof(Gradient.Mode), nameof(Gradient.Evaluate))
            .Extensions(typeof(GradientScriptMethods)).Register();
    }

    private static void RegisterUI()
    {
        // These types supply the named values for properties exposed further down, for example
        // ImageType for Image.Type and FillMethod for Image.FillMethod. A newly exposed property
        // with its own enum needs that enum registered as well, or scripts have no names for its
        // values.
        LuaTypes.Register<TextAnchor>();
        LuaTypes.Register<HorizontalWrapMode>();
        LuaTypes.Register<VerticalWrapMode>();
        LuaTypes.Register<ImageType>();
        LuaTypes.Register<FillMethod>();
        LuaTypes.Register<RenderMode>();
        LuaTypes.Register<ScreenMatchMode>();
        LuaTypes.Register<CanvasScaler.ScaleMode>();
        LuaTypes.Expose<Graphic>().Members(
            nameof(Graphic.Color), nameof(Graphic.RaycastTarget), nameof(Graphic.RectTransform), nameof(Graphic.Canvas),
            nameof(Graphic.Material), nameof(Graphic.SetAllDirty), nameof(Graphic.CrossFadeColor)).Register();
        LuaTypes.Expose<MaskableGraphic>().Members(nameof(MaskableGraphic.Maskable)).Register();
        // Color and RaycastTarget are listed on Graphic and not repeated here. The string is
        // reached as Content, while InputField calls its own Text: a C# class cannot have a member
        // that bears the class's name.
        LuaTypes.Expose<Text>().Members(
            nameof(Text.Content), nameof(Text.Font), nameof(Text.FontSize), nameof(Text.LineSpacing), nameof(Text.SupportRichText),
            nameof(Text.Alignment), nameof(Text.HorizontalOverflow), nameof(Text.VerticalOverflow), nameof(Text.PreferredWidth),
            nameof(Text.PreferredHeight)).Register();
        LuaTypes.Expose<Image>().Members(
            nameof(Image.Sprite), nameof(Image.OverrideSprite), nameof(Image.Type), nameof(Image.PreserveAspect), nameof(Image.FillCenter),
            nameof(Image.FillMethod), nameof(Image.FillAmount), nameof(Image.FillClockwise), nameof(Image.FillOrigin), nameof(Image.PixelsPerUnit))
            .Extensions(typeof(ImageExtension)).Register();
        LuaTypes.Expose<RawImage>().Members(nameof(RawImage.Texture), nameof(RawImage.UvRect)).Register();
        LuaTypes.Expose<Canvas>().Members(
            nameof(Canvas.RenderMode), nameof(Canvas.ScaleFactor), nameof(Canvas.ReferencePixelsPerUnit), nameof(Canvas.SortingOrder),
            nameof(Canvas.IsRootCanvas), nameof(Canvas.RootCanvas)).Register();
        LuaTypes.Expose<CanvasScaler>().Members(
            nameof(CanvasScaler.UiScaleMode), nameof(CanvasScaler.ScaleFactor), nameof(CanvasScaler.ReferenceResolution),
            nameof(CanvasScaler.ScreenMatchMode), nameof(CanvasScaler.MatchWidthOrHeight)).Register();
        LuaTypes.Expose<Mask>().Members(nameof(Mask.ShowMaskGraphic)).Register();
        // Registered without members: scripts can name the type, but this entry gives them nothing
        // on it to read or set.
        LuaTypes.Expose<RectMask2D>().Register();
        LuaTypes.Register<Font>();
        LuaTypes.Expose<EventSystem>().Members(
            nameof(EventSystem.Current), nameof(EventSystem.PixelDragThreshold),
            nameof(EventSystem.CurrentSelectedObject), nameof(EventSystem.IsPointerOverUI)).Register();
    }

    private static void RegisterWidgets()
    {
        // One list serves the plain event and its generic forms. The nameof checks look only at
        // the plain UIEvent, so the generic class must keep the same four names.
        // RemoveAllListeners is the only removal offered, so a script cannot detach a single
        // listener.
        string[] events = [nameof(UIEvent.AddListener), nameof(UIEvent.RemoveAllListeners), nameof(UIEvent.Invoke), nameof(UIEvent.ListenerCount)];
        LuaTypes.Expose<UIEvent>().Members(events).Register();
        // Each closed generic form is a separate runtime type and gets its own line and a
        // written-out name, since the runtime name of a generic type holds a backtick and does not
        // suit a script path. An event with another argument type needs a further line like these.
        LuaTypes.Expose<UIEvent<bool>>("Kx.Engine.UI.UIEventBool").Members(events).Register();
        LuaTypes.Expose<UIEvent<float>>("Kx.Engine.UI.UIEventFloat").Members(events).Register();
        LuaTypes.Expose<UIEvent<int>>("Kx.Engine.UI.UIEventInt").Members(events).Register();
        LuaTypes.Expose<UIEvent<string>>("Kx.Engine.UI.UIEventString").Members(events).Register();
        LuaTypes.Expose<UIEvent<Vector2>>("Kx.Engine.UI.UIEventVector2").Members(events).Register();

        LuaTypes.Register<Transition>();
        LuaTypes.Register<SliderDirection>();
        LuaTypes.Register<MovementType>();
        LuaTypes.Register<ContentType>();
        LuaTypes.Register<LineType>();
        LuaTypes.Expose<Selectable>().Members(
            nameof(Selectable.Interactable), nameof(Selectable.TargetGraphic), nameof(Selectable.Transition), nameof(Selectable.IsInteractable),
            nameof(Selectable.Select)).Register();
        LuaTypes.Expose<Button>().Members(nameof(Button.OnClick)).Register();
        LuaTypes.Expose<Toggle>().Members(
            nameof(Toggle.IsOn), nameof(Toggle.Graphic), nameof(Toggle.Group), nameof(Toggle.OnValueChanged), nameof(Toggle.SetIsOnWithoutNotify)).Register();
        LuaTypes.Expose<ToggleGroup>().Members(nameof(ToggleGroup.AllowSwitchOff), nameof(ToggleGroup.AnyTogglesOn)).Register();
        // SetValueWithoutNotify stands beside Value so that a script can refresh the slider, for
        // instance from its own OnValueChanged handler, without setting that handler off again.
        // Toggle, Scrollbar, InputField and Dropdown offer the same pairing.
        LuaTypes.Expose<Slider>().Members(
            nameof(Slider.Value), nameof(Slider.MinValue), nameof(Slider.MaxValue), nameof(Slider.WholeNumbers), nameof(Slider.NormalizedValue),
            nameof(Slider.Direction), nameof(Slider.FillRect), nameof(Slider.HandleRect), nameof(Slider.OnValueChanged), nameof(Slider.SetValueWithoutNotify)).Register();
        LuaTypes.Expose<Scrollbar>().Members(
            nameof(Scrollbar.Value), nameof(Scrollbar.Size), nameof(Scrollbar.NumberOfSteps), nameof(Scrollbar.Direction),
            nameof(Scrollbar.OnValueChanged), nameof(Scrollbar.SetValueWithoutNotify)).Register();
        LuaTypes.Expose<ScrollRect>().Members(
            nameof(ScrollRect.Content), nameof(ScrollRect.Viewport), nameof(ScrollRect.Horizontal), nameof(ScrollRect.Vertical),
            nameof(ScrollRect.MovementType), nameof(ScrollRect.Elasticity), nameof(ScrollRect.Inertia), nameof(ScrollRect.DecelerationRate),
            nameof(ScrollRect.ScrollSensitivity), nameof(ScrollRect.Velocity), nameof(ScrollRect.NormalizedPosition),
            nameof(ScrollRect.HorizontalNormalizedPosition), nameof(ScrollRect.VerticalNormalizedPosition), nameof(ScrollRect.OnValueChanged),
            nameof(ScrollRect.StopMovement)).Register();
        LuaTypes.Expose<InputField>().Members(
            nameof(InputField.Text), nameof(InputField.TextComponent), nameof(InputField.Placeholder), nameof(InputField.CharacterLimit),
            nameof(InputField.ContentType), nameof(InputField.LineType), nameof(InputField.IsFocused), nameof(InputField.OnValueChanged),
            nameof(InputField.OnEndEdit), nameof(InputField.SetTextWithoutNotify), nameof(InputField.ActivateInputField),
            nameof(InputField.DeactivateInputField)).Register();
        // Value goes through Members alone, without the Indexed mark that Transform's child
        // positions carry.
        LuaTypes.Expose<Dropdown>().Members(
            nameof(Dropdown.Value), nameof(Dropdown.CaptionText), nameof(Dropdown.IsExpanded), nameof(Dropdown.OnValueChanged),
            nameof(Dropdown.SetValueWithoutNotify), nameof(Dropdown.ClearOptions), nameof(Dropdown.RefreshShownValue),
            nameof(Dropdown.Show), nameof(Dropdown.Hide))
            .Register();
    }
}
