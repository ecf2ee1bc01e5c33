/*
 * On wake the component finds its renderer and loads the three public fields from the material,
 * overwriting whatever they held before. Each update then compares those fields with the last
 * pushed values and writes only the differences. Without a renderer or shared material, the
 * material stays null and updates do nothing.
 */
using Engine;
using Engine.Rendering;

/// <summary>
/// Drives a flowing-light effect: pushes its three values to its renderer's own material whenever they change.
/// </summary>
[Engine.Assets.TemplateComponent]
public sealed class EffectLiuGuang : Behaviour
{
    private const string USpeedName = "_U_speed";
    private const string VSpeedName = "_V_speed";
    private const string PowerName = "__Power";

    public Renderer? T_Renderer;
    public float U_speed;
    public float V_speed;
    public float _Power;
    private Material? material;
    private float last_U_speed;
    private float last_V_speed;
    private float last_Power;

    protected override void OnWake()
    {
        if (T_Renderer is null || !T_Renderer.IsAlive)
            T_Renderer = GetComponent<Renderer>();
        if (T_Renderer is null || T_Renderer.SharedMaterial is null)
            return;
        material = T_Renderer.Material!;
        U_speed = last_U_speed = material.GetFloat(USpeedName);
        V_speed = last_V_speed = material.GetFloat(VSpeedName);
        _Power = last_Power = material.GetFloat(PowerName);
    }

    protected override void OnUpdate()
    {
        if (material is null)
            return;
        Push(USpeedName, U_speed, ref last_U_speed);
        Push(VSpeedName, V_speed, ref last_V_speed);
        Push(PowerName, _Power, ref last_Power);
    }

    private void Push(string property, float value, ref float last)
    {
        // The comparison is exact, so even a tiny change is pushed. NaN never equals itself, so a
        // NaN field is written on every update.
        if (value == last)
            return;
        material!.SetFloat(property, value);
        last = value;
    }
}
