// The C entry points: handle bookkeeping, statuses and messages. No C++ exception crosses this boundary.
// Threads: a context and its avatars are used by one thread at a time; only the handle registry is shared,
// guarded by registryLock.
#include "../include/lineamo.h"
#include "face_model.h"

#include <cstdio>
#include <cstring>
#include <fstream>
#include <mutex>
#include <new>
#include <sstream>
#include <unordered_set>

using namespace lineamo;

namespace {

std::mutex registryLock;
std::unordered_set<const void*> liveContexts, liveAvatars;

template <typename T>
void Register(std::unordered_set<const void*>& set, T* p) {
    std::lock_guard<std::mutex> guard(registryLock);
    set.insert(p);
}

// Removes and returns true when the handle was live, so a second release does nothing.
bool Unregister(std::unordered_set<const void*>& set, const void* p) {
    std::lock_guard<std::mutex> guard(registryLock);
    return set.erase(p) > 0;
}

bool IsLive(const std::unordered_set<const void*>& set, const void* p) {
    std::lock_guard<std::mutex> guard(registryLock);
    return p != nullptr && set.count(p) > 0;
}

// At most maxLength bytes and a NUL; a cut never splits a UTF-8 sequence.
void WriteMessage(char* buffer, int32_t maxLength, const std::string& message) {
    if (buffer == nullptr || maxLength < 0) return;
    size_t n = std::min(message.size(), size_t(maxLength));
    if (n < message.size())
        while (n > 0 && (static_cast<unsigned char>(message[n]) & 0xC0) == 0x80) --n;
    std::memcpy(buffer, message.data(), n);
    buffer[n] = '\0';
}

template <typename F>
int32_t Guard(char* errorMessage, int32_t maxLength, F&& body) {
    try {
        body();
        return None;
    } catch (const Failure& f) {
        WriteMessage(errorMessage, maxLength, f.what());
        return f.status;
    } catch (const std::bad_alloc&) {
        WriteMessage(errorMessage, maxLength, "Out of memory");
        return GenericError;
    } catch (const std::exception& e) {
        WriteMessage(errorMessage, maxLength, std::string("Internal error: ") + e.what());
        return GenericError;
    } catch (...) {
        WriteMessage(errorMessage, maxLength, "Internal error");
        return GenericError;
    }
}

Context* ContextOf(void* handle) {
    if (!IsLive(liveContexts, handle)) throw Failure(NotInitialized, "The context is not initialised or was released.");
    return static_cast<Context*>(handle);
}

Avatar* AvatarOf(void* handle) {
    if (!IsLive(liveAvatars, handle)) throw Failure(NotInitialized, "The avatar is not initialised or was released.");
    return static_cast<Avatar*>(handle);
}

template <typename T>
void RequireOut(T* p, const char* name) {
    if (p == nullptr) throw Failure(GenericError, std::string("Missing output argument: ") + name);
}

void WriteColor(LineamoColor* out, const dlib::rgb_pixel& px) { *out = LineamoColor{px.red, px.green, px.blue}; }

void FinishAvatar(Avatar* av, void** handle) {
    Register(liveAvatars, av);
    *handle = av;
}

}  // namespace

extern "C" {

int32_t Lineamo_ContextCreate(const char* assetsPath, int32_t textureSize, int32_t flags, void** handle,
                              char* errorMessage, int32_t maxMessageLength) {
    if (handle) *handle = nullptr;
    return Guard(errorMessage, maxMessageLength, [&] {
        RequireOut(handle, "handle");
        Context* ctx = CreateContext(assetsPath ? assetsPath : "", textureSize, flags);
        Register(liveContexts, ctx);
        *handle = ctx;
    });
}

void Lineamo_ContextRelease(void* handle) {
    if (handle && Unregister(liveContexts, handle)) delete static_cast<Context*>(handle);
}

int32_t Lineamo_AvatarCreateFromImageFile(void* context, const char* imagePath, void** handle,
                                          char* errorMessage, int32_t maxMessageLength) {
    if (handle) *handle = nullptr;
    return Guard(errorMessage, maxMessageLength, [&] {
        RequireOut(handle, "handle");
        Context* ctx = ContextOf(context);
        Image photo;
        LoadImageFile(imagePath ? imagePath : "", ctx->params.maxImagePixels, photo);
        FinishAvatar(AnalyseImage(*ctx, std::move(photo)), handle);
    });
}

int32_t Lineamo_AvatarCreateFromImageData(void* context, const uint8_t* data, int32_t size, void** handle,
                                          char* errorMessage, int32_t maxMessageLength) {
    if (handle) *handle = nullptr;
    return Guard(errorMessage, maxMessageLength, [&] {
        RequireOut(handle, "handle");
        Context* ctx = ContextOf(context);
        if (data == nullptr || size <= 0) throw Failure(ImageLoadingFailed, "No image data was given.");
        Image photo;
        LoadImageData(data, size_t(size), ctx->params.maxImagePixels, photo);
        FinishAvatar(AnalyseImage(*ctx, std::move(photo)), handle);
    });
}

void Lineamo_AvatarRelease(void* handle) {
    if (handle && Unregister(liveAvatars, handle)) delete static_cast<Avatar*>(handle);
}

void Lineamo_AvatarSetGender(void* handle, int32_t gender) {
    if (!IsLive(liveAvatars, handle)) return;
    static_cast<Avatar*>(handle)->gender = gender == 1 ? 1 : 0;
}

void Lineamo_AvatarSetTextureStyle(void* handle, int32_t textureStyle) {
    if (!IsLive(liveAvatars, handle) || textureStyle < Realistic || textureStyle > Mixed) return;
    auto* av = static_cast<Avatar*>(handle);
    if (av->textureStyle != textureStyle) av->textureValid = false;
    av->textureStyle = textureStyle;
}

void Lineamo_AvatarSetEyebrowsType(void* handle, int32_t eyebrowsType) {
    if (!IsLive(liveAvatars, handle) || eyebrowsType < 0 || eyebrowsType > 8) return;
    auto* av = static_cast<Avatar*>(handle);
    if (av->eyebrowsType != eyebrowsType) av->textureValid = false;
    av->eyebrowsType = eyebrowsType;
}

int32_t Lineamo_AvatarGetTexture(void* handle, const uint8_t** data, int32_t* size,
                                 char* errorMessage, int32_t maxMessageLength) {
    if (data) *data = nullptr;
    if (size) *size = 0;
    return Guard(errorMessage, maxMessageLength, [&] {
        RequireOut(data, "data");
        RequireOut(size, "size");
        Avatar* av = AvatarOf(handle);
        if (!av->textureValid) BuildTexture(*av);
        *data = av->texture.data();
        *size = int32_t(av->texture.size());
    });
}

int32_t Lineamo_AvatarStoreTexture(void* handle, const char* imagePath, char* errorMessage, int32_t maxMessageLength) {
    return Guard(errorMessage, maxMessageLength, [&] {
        Avatar* av = AvatarOf(handle);
        if (imagePath == nullptr || *imagePath == '\0') throw Failure(FileIOError, "No texture file path was given.");
        if (!av->textureValid) BuildTexture(*av);
        std::ofstream out(imagePath, std::ios::binary | std::ios::trunc);
        out.write(reinterpret_cast<const char*>(av->texture.data()), std::streamsize(av->texture.size()));
        out.close();
        if (!out) throw Failure(FileIOError, std::string("The texture could not be written to ") + imagePath);
    });
}

int32_t Lineamo_AvatarGetBlendShapes(void* handle, const float** values, const char* const** keys, int32_t* count,
                                     char* errorMessage, int32_t maxMessageLength) {
    if (values) *values = nullptr;
    if (keys) *keys = nullptr;
    if (count) *count = 0;
    return Guard(errorMessage, maxMessageLength, [&] {
        RequireOut(values, "values");
        RequireOut(keys, "keys");
        RequireOut(count, "count");
        Avatar* av = AvatarOf(handle);
        *values = av->values.data();
        *keys = av->keyPointers.data();
        *count = int32_t(av->values.size());
    });
}

int32_t Lineamo_AvatarStoreBlendShapes(void* handle, const char* jsonPath, char* errorMessage, int32_t maxMessageLength) {
    return Guard(errorMessage, maxMessageLength, [&] {
        Avatar* av = AvatarOf(handle);
        if (jsonPath == nullptr || *jsonPath == '\0') throw Failure(FileIOError, "No blend-shape file path was given.");
        std::ostringstream json;
        json << '{';
        char number[32];
        for (size_t i = 0; i < av->shapes.size(); ++i) {
            // Names are plain ASCII identifiers, so they need no escaping.
            std::snprintf(number, sizeof number, "%.6g", double(av->shapes[i].second));
            json << (i ? "," : "") << '"' << av->shapes[i].first << "\":" << number;
        }
        json << '}';
        std::ofstream out(jsonPath, std::ios::trunc);
        out << json.str();
        out.close();
        if (!out) throw Failure(FileIOError, std::string("The blend shapes could not be written to ") + jsonPath);
    });
}

int32_t Lineamo_AvatarGetGender(void* handle, int32_t* gender, char* errorMessage, int32_t maxMessageLength) {
    return Guard(errorMessage, maxMessageLength, [&] {
        RequireOut(gender, "gender");
        *gender = AvatarOf(handle)->gender;
    });
}

int32_t Lineamo_AvatarGetRace(void* handle, int32_t* race, char* errorMessage, int32_t maxMessageLength) {
    return Guard(errorMessage, maxMessageLength, [&] {
        RequireOut(race, "race");
        *race = AvatarOf(handle)->race;
    });
}

int32_t Lineamo_AvatarGetEyeColor(void* handle, LineamoColor* eyeColor, char* errorMessage, int32_t maxMessageLength) {
    return Guard(errorMessage, maxMessageLength, [&] {
        RequireOut(eyeColor, "eyeColor");
        WriteColor(eyeColor, AvatarOf(handle)->eye);
    });
}

int32_t Lineamo_AvatarGetSkinColor(void* handle, LineamoColor* skinColor, char* errorMessage, int32_t maxMessageLength) {
    return Guard(errorMessage, maxMessageLength, [&] {
        RequireOut(skinColor, "skinColor");
        WriteColor(skinColor, AvatarOf(handle)->skin);
    });
}

int32_t Lineamo_AvatarGetLipsColor(void* handle, LineamoColor* lipsColor, char* errorMessage, int32_t maxMessageLength) {
    return Guard(errorMessage, maxMessageLength, [&] {
        RequireOut(lipsColor, "lipsColor");
        WriteColor(lipsColor, AvatarOf(handle)->lips);
    });
}

int32_t Lineamo_TestLiveHandleCount(void) {
    std::lock_guard<std::mutex> guard(registryLock);
    return int32_t(liveContexts.size() + liveAvatars.size());
}

}  // extern "C"
