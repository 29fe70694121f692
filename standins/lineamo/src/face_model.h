// Internal types of the face-reconstruction stand-in: the loaded model (context) and one analysed face (avatar).
#pragma once

#include <dlib/image_processing.h>
#include <dlib/image_processing/frontal_face_detector.h>
#include <dlib/array2d.h>
#include <dlib/pixel.h>

#include <cstdint>
#include <stdexcept>
#include <string>
#include <utility>
#include <vector>

namespace lineamo {

enum Status : int32_t { None = 0, NotInitialized = 1, ImageLoadingFailed = 2, FaceNotFound = 3, FileIOError = 4, GenericError = 5 };
enum Race : int32_t { White = 0, Black = 1, Asian = 2, Indian = 3, Other = 4 };
enum TextureStyle : int32_t { Realistic = 0, Cartoonish = 1, Mixed = 2 };
enum Flags : int32_t { ShadowRemoval = 1, AutoWhiteBalance = 2, AutoExposure = 4 };
constexpr int32_t NoEyebrows = 6;

// Carries a status across the C++ layers to the entry point, which turns it into status + message.
struct Failure : std::runtime_error {
    Status status;
    Failure(Status s, const std::string& message) : std::runtime_error(message), status(s) {}
};

using Image = dlib::array2d<dlib::rgb_pixel>;

struct Params {
    std::string landmarkModel;
    int textureSize = 512;
    dlib::dpoint layoutLeftEye{171.5, 249.6}, layoutRightEye{340.5, 249.6}, layoutMouth{256, 406};
    int detectMaxSide = 800;
    int detectMinSide = 400;
    double faceCloseScore = 0.5;
    long long maxImagePixels = 50000000;
    double raceWhiteMinIta = 41, raceAsianMinIta = 28, raceIndianMinIta = 10, raceMaxCheekDelta = 22;
};

struct Context {
    Params params;
    int32_t flags = 0;
    dlib::frontal_face_detector detector;
    dlib::shape_predictor predictor;
    std::vector<dlib::dpoint> meanShape;  // the landmark model's mean face, for judging fits
};

struct Avatar {
    // Copied from the context so that an avatar never reaches back into it.
    Params params;
    int32_t flags = 0;

    Image photo;
    std::vector<dlib::dpoint> landmarks;  // 68 points in photo pixels

    int32_t gender = 0;  // Male; the photo is not used to guess it
    int32_t textureStyle = Realistic;
    int32_t eyebrowsType = 8;  // EyebrowsDefault
    int32_t race = Other;
    dlib::rgb_pixel skin, eye, lips;

    // Blend shapes in report order; keyPointers/values are what GetBlendShapes hands out.
    std::vector<std::pair<std::string, float>> shapes;
    std::vector<const char*> keyPointers;
    std::vector<float> values;

    // Encoded PNG, rebuilt when the style or eyebrows change.
    std::vector<uint8_t> texture;
    bool textureValid = false;
};

Context* CreateContext(const std::string& assetsPath, int32_t textureSize, int32_t flags);
Avatar* AnalyseImage(Context& context, Image&& photo);
// Both refuse an image whose header claims more than maxPixels before anything is decoded.
void LoadImageFile(const std::string& path, long long maxPixels, Image& out);
void LoadImageData(const uint8_t* data, size_t size, long long maxPixels, Image& out);
void BuildTexture(Avatar& avatar);
std::vector<uint8_t> EncodePng(const Image& image);

}  // namespace lineamo
