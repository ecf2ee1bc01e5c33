namespace Engine.Particles;

/// <summary>Which scale a particle system's particles take: the whole hierarchy's, the system's own, or none.</summary>
public enum ParticleSystemScalingMode { Hierarchy = 0, Local = 1, Shape = 2 }
