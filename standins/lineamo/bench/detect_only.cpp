// Benchmark baseline only, not part of the face library: dlib's face detector run on a photo file as a plain dlib
// user calls it, so the generation's cost can be set beside it.
#include <dlib/image_io.h>
#include <dlib/image_processing/frontal_face_detector.h>

#include <cstdint>
#include <exception>

extern "C" __attribute__((visibility("default"))) int32_t LineamoBench_DetectFaces(const char* imagePath) {
    static dlib::frontal_face_detector detector = dlib::get_frontal_face_detector();
    try {
        dlib::array2d<dlib::rgb_pixel> image;
        dlib::load_image(image, imagePath);
        return int32_t(detector(image).size());
    } catch (const std::exception&) {
        return -1;
    }
}
