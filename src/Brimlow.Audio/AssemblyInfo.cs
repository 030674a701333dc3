namespace Brimlow.Audio;
